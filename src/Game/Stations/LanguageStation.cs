using QV.Asset;
using QV.Config;
using QVFramework.Localization;
using Stage;

namespace QV.Launch;

/// <summary>
/// The language menu: English and Chinese, each with its own font and material out of the asset bundles.
/// An entry is chosen by clicking it. The texts carry the localised tag, so the localisation component
/// switches their fonts; the labels come from a per-language config table. The choice is saved and the
/// next run starts in it; the setting "game.language" picks one at start.
/// </summary>
public sealed class LanguageStation : Station
{
    public const string TextTag = "LocalizedText";
    private const string SettingsAddress = "localization/LocalizationConfig";

    private static readonly Color Entry = Color.FromHex(0x3A5068);
    private static readonly Color EntryChosen = Color.FromHex(0x2F6B45);

    private readonly MenuEntry[] menu = [new("en", "English"), new("cn", "中文")];
    private readonly LabelCollection labels = new();
    private UiText? heading;
    private UiText? current;
    private string code = string.Empty;
    private SceneObject? screen;
    private FrameHost? host;

    public override string Title => "Language";

    public override void Start(SceneObject screen)
    {
        DataTableManager.SetLoadAdapter(new DataFolderConfigAdapter(Engine.App.ReadOnlyDataPath));
        DataTableManager.SetUseBson(false);
        Localization.RegisterLocalize(screen.InstanceId, OnLanguageChanged);
        this.screen = screen;
        host = screen.Host;
        SetLine(0, "waiting for the asset manager", Dim);
    }

    public override void Update()
    {
        // Fonts, materials and the settings come out of bundles: start once the asset manager is set up.
        if (screen != null && AssetsManager.Instance is { IsReady: true })
        {
            SceneObject started = screen;
            screen = null;
            _ = StartAsync(started);
        }

        if (host is null || heading is null)
        {
            return;
        }

        foreach (MenuEntry entry in menu)
        {
            // Changes queue behind each other in the component, so a click during a change waits its turn.
            if (host.Input.WasClicked(entry) && entry.Code != code)
            {
                Choose(entry.Code);
            }
        }
    }

    public override float Measure(ICanvas canvas, float width, float unit) => unit * 1.6f * 3 + MeasureLines(canvas, 0, width, unit);

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        // The heading, the current language, the row of entries, then the status lines.
        float row = unit * 1.6f;
        if (heading != null && current != null)
        {
            Place(heading, x, y, unit, Text);
            Place(current, x, y + row, unit, Text);
        }

        float entryWidth = Math.Min(unit * 7, (width - unit * (menu.Length - 1)) / menu.Length);
        for (int i = 0; i < menu.Length; i++)
        {
            MenuEntry entry = menu[i];
            if (entry.Label == null || host is null)
            {
                continue;
            }

            Rect area = new(x + i * (entryWidth + unit), y + row * 2, entryWidth, row * 0.92f);
            bool chosen = entry.Code == code;
            Color fill = chosen ? EntryChosen : host.Input.IsHeld(entry) ? ButtonHeld : host.Input.IsOver(entry) ? ButtonOver : Entry;
            canvas.FillRect(area.X, area.Y, area.Width, area.Height, fill);
            Place(entry.Label, area.X + unit * 0.5f, area.Y + (area.Height - unit * 1.2f) / 2, unit, chosen ? Good : Text);
            host.Input.AddHitArea(entry, canvas, area);
        }

        DrawLines(canvas, 0, x, y + row * 3, width, unit);
    }

    // The texts draw themselves: off the page they are put away until the next draw places them.
    public override void Hide()
    {
        foreach (UiText? text in menu.Select(m => m.Label).Append(heading).Append(current))
        {
            if (text != null)
            {
                text.Enabled = false;
            }
        }
    }

    private static void Place(UiText text, float x, float y, float size, Color color)
    {
        text.Enabled = true;
        text.X = x;
        text.Y = y;
        // The material's size factor must not push the text out of its row.
        text.FontSize = size / Math.Max(1f, text.RenderedMaterial?.SizeScale ?? 1f);
        text.Color = color;
    }

    private void Choose(string wanted)
    {
        SetLine(0, "changing to " + wanted, Dim);
        Localization.ChangeLanguage(wanted, null);
    }

    private static UiText MakeText(SceneObject screen, string name)
    {
        SceneObject holder = new(name) { Tag = TextTag };
        holder.SetParent(screen);
        // The material's name picks its counterpart in each language's material folder.
        return holder.AddComponent<UiText>(t =>
        {
            t.Text = name;
            t.SharedMaterial = new Material("Label");
        });
    }

    private async Task StartAsync(SceneObject screen)
    {
        try
        {
            await Localization.Init(SettingsAddress, SystemLanguage.Current);

            // Created once the tag is localised: a text registers with its tag when it wakes, and takes the tag's font then.
            heading = MakeText(screen, "heading");
            current = MakeText(screen, "current");
            foreach (MenuEntry entry in menu)
            {
                entry.Label = MakeText(screen, "menu");
                entry.Label.Text = entry.Name;
            }

            FillLabels();
            string wanted = LocalizationSettings.GameLanguage.Read(Engine.Settings);
            if (wanted.Length > 0 && wanted != code)
            {
                Choose(wanted);
            }
        }
        catch (Exception e)
        {
            SetLine(0, "localisation failed: " + e.Message, Bad);
            ReportOutcome(false, "localisation failed: " + e.Message);
            StageLog.Exception(e);
        }
    }

    /// <summary>After every change: the per-language tables follow the text language, then the labels are filled again.</summary>
    private Task OnLanguageChanged()
    {
        code = Localization.GetCurrentLanguage();
        DataTableManager.LanguageChanged(code);
        FillLabels();
        return Task.CompletedTask;
    }

    private void FillLabels()
    {
        if (heading == null || current == null)
        {
            return;
        }

        heading.Text = labels.Text("menu.title");
        current.Text = labels.Text("menu.current");
        string font = heading.RenderedFont is { } f ? $"{f.Name} ({f.Data.Length / 1024} KiB)" : "none";
        string status = $"language {code} (number {Localization.GetCurrentLanguageNumber()}), labels read {labels.Reads}x, font {font}";
        SetLine(0, status, Dim);
        StageLog.Info("[LanguageStation] " + status);
        ReportOutcome(true, status);
    }

    /// <summary>One entry of the menu; also the key of its hit area.</summary>
    private sealed class MenuEntry(string code, string name)
    {
        public string Code { get; } = code;

        public string Name { get; } = name;

        public UiText? Label { get; set; }
    }
}
