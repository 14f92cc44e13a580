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

    // Heading, current language, the row of entries, the status line.
    private const int Rows = 4;

    private static readonly Color Entry = Color.FromHex(0x3A5068);
    private static readonly Color EntryChosen = Color.FromHex(0x2F6B45);

    private readonly MenuEntry[] menu = [new("en", "English"), new("cn", "中文")];
    private readonly LabelCollection labels = new();
    private UiText? heading;
    private UiText? current;
    private string status = "starting";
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
        status = "waiting for the asset manager";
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

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        // Everything in four rows that share the panel's height, smaller when the panel is small.
        float row = Math.Min(unit * 1.6f, height / Rows);
        float size = Math.Min(unit, row / 1.45f);
        if (heading != null && current != null)
        {
            Place(heading, x, y, size, Text);
            Place(current, x, y + row, size, Text);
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
            Color fill = chosen ? EntryChosen : host.Input.IsHeld(entry) ? Good : host.Input.IsOver(entry) ? Dim : Entry;
            canvas.FillRect(area.X, area.Y, area.Width, area.Height, fill);
            Place(entry.Label, area.X + size * 0.5f, area.Y + (area.Height - size * 1.2f) / 2, size, chosen ? Good : Text);
            host.Input.AddHitArea(entry, canvas, area);
        }

        // The status line keeps to the panel: only as much of it as fits on one line.
        float statusSize = size * 0.8f;
        List<string> parts = TextLayout.Wrap(canvas, status, statusSize, width);
        if (parts.Count > 0)
        {
            canvas.DrawText(parts[0], x, y + row * 3, statusSize, Dim);
        }
    }

    private static void Place(UiText text, float x, float y, float size, Color color)
    {
        text.X = x;
        text.Y = y;
        // The material's size factor must not push the text out of its row.
        text.FontSize = size / Math.Max(1f, text.RenderedMaterial?.SizeScale ?? 1f);
        text.Color = color;
    }

    private void Choose(string wanted)
    {
        status = "changing to " + wanted;
        Localization.ChangeLanguage(wanted, null);
    }

    private UiText MakeText(SceneObject screen, string name)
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
            status = "localisation failed: " + e.Message;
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
        status = $"language {code} (number {Localization.GetCurrentLanguageNumber()}), labels read {labels.Reads}x, font {font}";
        StageLog.Info("[LanguageStation] " + status);
    }

    /// <summary>One entry of the menu; also the key of its hit area.</summary>
    private sealed class MenuEntry(string code, string name)
    {
        public string Code { get; } = code;

        public string Name { get; } = name;

        public UiText? Label { get; set; }
    }
}
