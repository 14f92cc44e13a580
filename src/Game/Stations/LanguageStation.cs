using QV.Config;
using QVFramework.Localization;
using Stage;

namespace QV.Launch;

/// <summary>
/// The language menu: English and Chinese, each with its own font and material. The texts carry the
/// localised tag, so the localisation component switches their fonts; the labels come from a per-language
/// config table. The choice is saved and the next run starts in it; the setting "game.language" picks one.
/// </summary>
public sealed class LanguageStation : Station
{
    public const string TextTag = "LocalizedText";
    private const string SettingsAddress = "localization/LocalizationConfig";

    private static readonly (string Code, string Name)[] Menu = [("en", "English"), ("cn", "中文")];

    private readonly LabelCollection labels = new();
    private readonly List<UiText> texts = new();
    private UiText? heading;
    private UiText? current;
    private string status = "starting";
    private string code = string.Empty;

    public override string Title => "Language";

    public override void Start(SceneObject screen)
    {
        DataTableManager.SetLoadAdapter(new DataFolderConfigAdapter(Engine.App.ReadOnlyDataPath));
        DataTableManager.SetUseBson(false);
        Localization.RegisterLocalize(screen.InstanceId, OnLanguageChanged);
        _ = StartAsync(screen);
    }

    public override void Draw(ICanvas canvas, float x, float y, float width, float height, float unit)
    {
        float lineHeight = unit * 1.6f;
        for (int i = 0; i < texts.Count; i++)
        {
            UiText text = texts[i];
            text.X = x + (i >= 2 ? unit * 1.5f : 0);
            text.Y = y + i * lineHeight;
            text.FontSize = unit;
            bool chosen = i >= 2 && Menu[i - 2].Code == code;
            text.Color = i < 2 ? Text : chosen ? Good : Dim;
            if (chosen)
            {
                canvas.FillRect(x, text.Y + unit * 0.3f, unit * 0.6f, unit * 0.6f, Good);
            }
        }

        canvas.DrawText(status, x, y + texts.Count * lineHeight, unit * 0.8f, Dim);
    }

    private UiText MakeText(SceneObject screen, string name)
    {
        SceneObject holder = new(name) { Tag = TextTag };
        holder.SetParent(screen);
        // The material's name picks its counterpart in each language's material folder.
        UiText text = holder.AddComponent<UiText>(t =>
        {
            t.Text = name;
            t.SharedMaterial = new Material("Label");
        });
        texts.Add(text);
        return text;
    }

    private async Task StartAsync(SceneObject screen)
    {
        try
        {
            await Localization.Init(SettingsAddress, SystemLanguage.Current);

            // Created once the tag is localised: a text registers with its tag when it wakes, and takes the tag's font then.
            heading = MakeText(screen, "heading");
            current = MakeText(screen, "current");
            foreach ((string _, string name) in Menu)
            {
                MakeText(screen, "menu").Text = name;
            }

            FillLabels();
            string wanted = Engine.Settings.GetString("game.language", string.Empty);
            if (wanted.Length > 0 && wanted != code)
            {
                Localization.ChangeLanguage(wanted, null);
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
}
