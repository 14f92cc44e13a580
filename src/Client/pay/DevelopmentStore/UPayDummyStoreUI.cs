/*
 * Shows the purchase question and passes the player's choice to the pay controller, which owns the
 * pending purchase and closes this dialog. Input takes two steps: Draw registers a hit area under
 * a key object for each control, and Update asks the input state which of those keys was clicked.
 * Buy turns the chosen option into a store success or a failure reason, while Cancel reports a
 * user cancel. The option list is filled once, by Awake or by an earlier Select, and drawing,
 * clicking and choosing all share its indexes.
 */
using Stage;

namespace QV.NativeCore.Impl;

/// <summary>
/// The development store's dialog: the question, a drop-down of simulated store results, and Buy and
/// Cancel buttons. Drawn over everything; while it is open it takes every click.
/// </summary>
public sealed class UPayDummyStoreUI : SceneComponent, IDrawable
{
    /// <summary>The simulated results, in the drop-down's order; "None" lets the store succeed.</summary>
    public static readonly IReadOnlyList<string> ResultOptions =
        ["None", "OtherProductPaying", "NativePayFailed", "InvalidProductId", "InitializeFailed"];

    private static readonly Color Panel = Color.FromHex(0x1E2A3A);
    private static readonly Color Field = Color.FromHex(0x3A5068);
    private static readonly Color Hover = Color.FromHex(0x4E6A88);
    private static readonly Color Shade = new(0, 0, 0, 140);

    /// <summary>
    /// Keys are told apart by identity alone, so the same instances must serve both Draw and Update
    /// for as long as the dialog lives.
    /// </summary>
    private readonly object buyKey = new();
    private readonly object cancelKey = new();
    private readonly object listKey = new();
    private readonly object blockKey = new();
    /// <summary>
    /// Runs parallel to the options: key i belongs to option i, so the two lists must keep the same
    /// length and order.
    /// </summary>
    private readonly List<object> optionKeys = new();
    private bool filled;
    private bool expanded;

    /// <summary>The question shown.</summary>
    public string descLabel = string.Empty;

    /// <summary>The index of the chosen option.</summary>
    public int failReason;

    public List<string> options = new();

    public DummyPayController? payController;

    public int DrawOrder => 1000;

    /// <summary>The option now chosen, or none before the list is filled.</summary>
    public string? SelectedOption => failReason >= 0 && failReason < options.Count ? options[failReason] : null;

    protected override void Awake() => Fill();

    protected override void Update()
    {
        InputState input = Host.Input;
        if (input.WasClicked(buyKey))
        {
            OnClickBuy();
        }
        else if (input.WasClicked(cancelKey))
        {
            OnClickCancel();
        }
        else if (input.WasClicked(listKey))
        {
            expanded = !expanded;
        }
        else
        {
            for (int i = 0; i < optionKeys.Count; i++)
            {
                // Choosing an item clears the expanded flag, so the rest of the loop can match
                // nothing more and one click sets one option.
                if (expanded && input.WasClicked(optionKeys[i]))
                {
                    failReason = i;
                    expanded = false;
                }
            }
        }
    }

    /// <summary>Chooses a simulated result by its text; false when the list has no such option.</summary>
    public bool Select(string option)
    {
        // Filled here too, so a choice made before Awake finds the options and is not reset by it.
        Fill();
        int index = options.IndexOf(option);
        if (index < 0)
        {
            return false;
        }

        failReason = index;
        return true;
    }

    public void OnClickBuy()
    {
        if (payController == null)
        {
            return;
        }

        // With no valid selection no case matches: the controller hears nothing and the purchase
        // stays pending.
        switch (SelectedOption)
        {
            case "None":
                payController.OnStoreSuccess();
                break;
            case "OtherProductPaying":
                payController.OnStoreFailure(PayFailReason.OtherProductPaying);
                break;
            case "NativePayFailed":
                payController.OnStoreFailure(PayFailReason.NativePayFailed);
                break;
            case "InvalidProductId":
                payController.OnStoreFailure(PayFailReason.InvalidProductId);
                break;
            case "InitializeFailed":
                payController.OnStoreFailure(PayFailReason.InitializeFailed);
                break;
        }
    }

    public void OnClickCancel() => payController?.OnStoreFailure(PayFailReason.UserCancel);

    public void Draw(ICanvas canvas)
    {
        // All sizes scale from this unit. On a 1280 by 720 canvas it is 720 / 36 = 20, giving a
        // panel of 520 by 190 at (380, 265); below a shorter side of 288 it stays at 8.
        float unit = Math.Max(8, Math.Min(canvas.Width, canvas.Height) / 36f);
        InputState input = Host.Input;
        canvas.FillRect(0, 0, canvas.Width, canvas.Height, Shade);
        // Registered before the controls, so that theirs lie above it; Update never asks for this
        // key, so a click that lands here changes nothing in the dialog.
        input.AddHitArea(blockKey, canvas, new Rect(0, 0, canvas.Width, canvas.Height));

        float width = Math.Min(canvas.Width - 2 * unit, unit * 26);
        float height = unit * 9.5f;
        float x = (canvas.Width - width) / 2;
        float y = (canvas.Height - height) / 2;
        canvas.FillRect(x, y, width, height, Panel);
        float lineY = y + unit;
        foreach (string part in TextLayout.Wrap(canvas, descLabel, unit, width - 2 * unit))
        {
            canvas.DrawText(part, x + unit, lineY, unit, Color.White);
            lineY += unit * 1.4f;
        }

        canvas.DrawText("Store result:", x + unit, y + unit * 4, unit * 0.8f, Color.FromHex(0x9FB3C8));
        var list = new Rect(x + unit * 7, y + unit * 3.7f, width - unit * 8, unit * 1.5f);
        Button(canvas, input, listKey, list, (SelectedOption ?? string.Empty) + (expanded ? "  ▲" : "  ▼"), Field);

        // Two equal buttons and three one-unit gaps fill the width: at 26 units each button is
        // 11.5 wide.
        var buy = new Rect(x + unit, y + height - unit * 2.5f, (width - unit * 3) / 2, unit * 1.6f);
        var cancel = new Rect(buy.X + buy.Width + unit, buy.Y, buy.Width, buy.Height);
        Button(canvas, input, buyKey, buy, "Buy", Color.FromHex(0x3F7D4E));
        Button(canvas, input, cancelKey, cancel, "Cancel", Field);

        if (!expanded)
        {
            return;
        }

        // The open list lies over the buttons, so it is drawn (and hit) last.
        for (int i = 0; i < options.Count; i++)
        {
            // Item i sits i + 1 rows below the closed box, so item 0 starts right under it.
            var item = new Rect(list.X, list.Y + list.Height * (i + 1), list.Width, list.Height);
            Button(canvas, input, optionKeys[i], item, options[i], i == failReason ? Hover : Panel);
        }
    }

    private static void Button(ICanvas canvas, InputState input, object key, Rect area, string label, Color fill)
    {
        canvas.FillRect(area.X, area.Y, area.Width, area.Height, input.IsOver(key) ? Hover : fill);
        float size = area.Height * 0.6f;
        var measured = canvas.MeasureText(label, size);
        canvas.DrawText(label, area.X + (area.Width - measured.Width) / 2, area.Y + (area.Height - measured.Height) / 2, size, Color.White);
        input.AddHitArea(key, canvas, area);
    }

    private void Fill()
    {
        if (filled)
        {
            return;
        }

        // Guards against a second run, which would replace keys that Draw may already have
        // registered and so lose clicks on them.
        filled = true;
        options.Clear();
        options.AddRange(ResultOptions);
        optionKeys.Clear();
        foreach (string _ in options)
        {
            optionKeys.Add(new object());
        }
    }
}
