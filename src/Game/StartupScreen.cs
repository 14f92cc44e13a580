using QVBootstrap.Scripts;
using Stage;

namespace QV.Launch;

/// <summary>
/// The sample game's screen: a title and one panel per station, each showing one part of the client at
/// work. Stations are started once and updated every frame. Text is sized from the window, never under a
/// readable minimum; each panel is as tall as its station's wrapped lines, panels fill as many columns as
/// the width holds, and what does not fit goes on further pages (Page Down / Page Up, or the arrows at the
/// top right). The window's foot is left to the native toasts.
/// </summary>
public sealed class StartupScreen : SceneComponent, IDrawable
{
    /// <summary>The smallest text the screen draws, in pixels.</summary>
    public const float MinimumTextSize = 12f;

    private static readonly Color Background = Color.FromHex(0x1B2A3A);
    private static readonly Color Panel = Color.FromHex(0x24384D);
    private static readonly Color Accent = Color.FromHex(0xF2B544);
    private static readonly Color Dim = Color.FromHex(0x9FB3C8);

    private readonly object previousKey = new();
    private readonly object nextKey = new();
    private string title = "";
    private List<Station> stations = new();
    private int page;
    private int pageCount;

    // Over the player's own start screen.
    public int DrawOrder => 100;

    public string Title => title;

    public IReadOnlyList<Station> Stations => stations;

    /// <summary>The page shown, from 0 (the one asked for, or the last when the layout has fewer), and how many the last layout needed.</summary>
    public int Page => Math.Min(page, PageCount - 1);

    public int PageCount => Math.Max(1, pageCount);

    /// <summary>The start-up station's text lines, as drawn.</summary>
    public IReadOnlyList<string> Lines => stations.Count == 0
        ? Array.Empty<string>()
        : stations[0].Lines.Select(l => l.Text).ToList();

    /// <summary>The text size for a window: a 54th of its height or an eightieth of its width, whichever is less, never under the minimum.</summary>
    public static float TextSize(int width, int height) => Math.Max(MinimumTextSize, Math.Min(width / 80f, height / 54f));

    protected override void Awake()
    {
        var root = GameRoot.Instance;
        title = root?.StartupConfig?.GameName is { Length: > 0 } name ? name : "QV Sample";
        stations = StationList.Create();
        page = QVFramework.Localization.LocalizationSettings.ScreenPage.Read(Engine.Settings) - 1;
        foreach (var station in stations)
        {
            try
            {
                station.Start(Owner);
            }
            catch (Exception e)
            {
                StageLog.Error($"[StartupScreen] station {station.Title} failed to start: {e.Message}");
                StageLog.Exception(e);
            }
        }
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (input.WasPressed(Key.PageDown) || input.WasClicked(nextKey))
        {
            page = (Page + 1) % PageCount;
        }
        else if (input.WasPressed(Key.PageUp) || input.WasClicked(previousKey))
        {
            page = (Page + PageCount - 1) % PageCount;
        }

        foreach (var station in stations)
        {
            station.Update();
        }
    }

    public void Draw(ICanvas canvas)
    {
        float unit = TextSize(canvas.Width, canvas.Height);
        float margin = unit * 0.8f;
        float pad = unit * 0.6f;
        float titleSize = unit * 1.15f;
        canvas.Clear(Background);
        canvas.FillRect(0, 0, canvas.Width, unit / 4, Accent);
        canvas.DrawText(title, margin, margin, unit * 1.8f, Accent);
        float top = margin * 2 + unit * 1.8f;
        float bottom = canvas.Height - NativeSdk.ToastBandHeight(canvas.Width, canvas.Height);

        int columns = Math.Clamp((int)((canvas.Width - margin) / (unit * 24 + margin)), 1, 4);
        float columnWidth = (canvas.Width - margin * (columns + 1)) / columns;
        float inner = columnWidth - pad * 2;
        var placed = Place(canvas, columns, columnWidth, inner, top, bottom, unit, pad, titleSize);
        int pages = placed.Count == 0 ? 1 : placed.Max(p => p.Page) + 1;
        if (pages != pageCount)
        {
            StageLog.Info($"[StartupScreen] {canvas.Width}x{canvas.Height}: {pages} page(s)");
        }

        pageCount = pages;
        DrawPager(canvas, unit, margin);

        foreach (var (station, area, onPage) in placed)
        {
            if (onPage != Page)
            {
                station.Hide();
                continue;
            }

            canvas.FillRect(area.X, area.Y, area.Width, area.Height, Panel);
            // A station draws inside its panel only: whatever it gets wrong stays there.
            canvas.PushClip(area);
            canvas.DrawText(station.Title, area.X + pad, area.Y + pad, titleSize, Accent);
            float y = area.Y + pad + titleSize * 1.45f;
            station.Draw(canvas, area.X + pad, y, inner, area.Bottom - pad - y, unit);
            canvas.PopClip();
        }
    }

    // Panels in station order, each into the column that ends highest; one that fits nowhere waits for the next
    // page, while later ones that fit still fill the holes. A panel taller than a page gets a page of its own.
    private List<(Station Station, Rect Area, int Page)> Place(ICanvas canvas, int columns, float columnWidth, float inner, float top, float bottom, float unit, float pad, float titleSize)
    {
        float margin = unit * 0.8f;
        var placed = new List<(Station, Rect, int)>();
        var waiting = stations.Select(s => (Station: s, Height: pad * 2 + titleSize * 1.45f + s.Measure(canvas, inner, unit))).ToList();
        var ends = new float[columns];
        for (int onPage = 0; waiting.Count > 0; onPage++)
        {
            Array.Fill(ends, top);
            for (int i = 0; i < waiting.Count;)
            {
                var (station, height) = waiting[i];
                int column = Array.IndexOf(ends, ends.Min());
                if (ends[column] > top && ends[column] + height > bottom)
                {
                    i++;
                    continue;
                }

                placed.Add((station, new Rect(margin + column * (columnWidth + margin), ends[column], columnWidth, height), onPage));
                ends[column] += height + margin;
                waiting.RemoveAt(i);
            }
        }

        return placed;
    }

    // "Page 1 of 2" with an arrow on each side at the top right, when there is more than one page.
    private void DrawPager(ICanvas canvas, float unit, float margin)
    {
        if (pageCount < 2)
        {
            return;
        }

        string label = $"Page {Page + 1} of {pageCount} (Page Up/Down)";
        float buttonWidth = unit * 2.4f;
        float height = unit * 1.9f;
        float labelWidth = canvas.MeasureText(label, unit).Width;
        float x = canvas.Width - margin - buttonWidth * 2 - labelWidth - unit * 1.2f;
        float y = margin;
        Station.DrawButton(canvas, Host.Input, previousKey, new Rect(x, y, buttonWidth, height), "<", unit);
        canvas.DrawText(label, x + buttonWidth + unit * 0.6f, y + (height - unit) / 2, unit, Dim);
        Station.DrawButton(canvas, Host.Input, nextKey, new Rect(canvas.Width - margin - buttonWidth, y, buttonWidth, height), ">", unit);
    }
}
