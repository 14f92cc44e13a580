using System.Text;
using Client.Tests.Startup;
using Newtonsoft.Json;
using QV.Localize;
using QVFramework;
using QVFramework.Localization;
using Stage;

namespace Client.Tests.Localize;

[Collection(Client.Tests.Core.ProcessWideStateCollection.Name)]
public sealed class LocalizationTests : IDisposable
{
    private const string ConfigPath = "loc/Config";
    private static readonly string[] WithFonts = ["en", "cn", "zh", "fr", "de", "gl", "cs"];

    private readonly List<TemporaryHost> hosts = new();
    private readonly CaptureSink log;
    private TemporaryHost test;

    public LocalizationTests()
    {
        TextLocalization.Release();
        test = NewHost(null);
        // The capture attaches to the log of the host this thread now runs.
        log = new CaptureSink();
        WriteConfig(StandardConfig());
        foreach (string code in WithFonts)
        {
            WriteLanguage(code);
        }
    }

    private FrameHost Host => test.Host;

    private LocalizationComponent Component => GameFramework.Instance!.GetModule<LocalizationComponent>()!;

    private LooseAssetFolder Assets => (LooseAssetFolder)Component.Assets;

    public void Dispose()
    {
        TextLocalization.Release();
        log.Dispose();
        foreach (TemporaryHost host in hosts)
        {
            host.Dispose();
        }
    }

    private TemporaryHost NewHost(TemporaryHost? sharing)
    {
        TemporaryHost host = new(o =>
        {
            if (sharing != null)
            {
                o.ReadOnlyDataPath = sharing.Options.ReadOnlyDataPath;
                o.PersistentDataPath = sharing.Options.PersistentDataPath;
            }
        });
        hosts.Add(host);
        return host;
    }

    private static LocalizationConfig StandardConfig() => new()
    {
        Tags = ["Title", "Body"],
        FontsFolderName = "Fonts",
        MaterialFolderName = "Materials",
        DefaultLanguage = "de",
        FontLanguageList = WithFonts.Select(code => new FontLanguageSettings
        {
            LanguageCode = code,
            FontList =
            [
                new FontSettingsEntity { Tag = "Title", FontPath = "Main", FontMaterialPath = ["Bold", "Missing"] },
                new FontSettingsEntity { Tag = "Body", FontPath = "Small" },
            ],
        }).ToList(),
    };

    private void WriteConfig(LocalizationConfig config) => Write(ConfigPath + ".json", JsonConvert.SerializeObject(config));

    private void WriteLanguage(string code, string root = "")
    {
        string prefix = root.Length == 0 ? code : root + "/" + code;
        Write(prefix + "/Fonts/Main.ttf", code + " main");
        Write(prefix + "/Fonts/Small.otf", code + " small");
        Write(prefix + "/Materials/Main/Bold.json", """{"FaceColor":"#FF0000","OutlineWidth":2}""");
        Write(prefix + "/Materials/Main/Outline.json", """{"OutlineColor":"#0000FF80","SizeScale":1.25}""");
    }

    private void Write(string relative, string content)
    {
        string path = Path.Combine(test.Options.ReadOnlyDataPath!, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    private void Run(Task task)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "the task did not finish");
        task.GetAwaiter().GetResult();
    }

    private void Init(Func<string?>? system) => Run(Localization.Init(ConfigPath, system));

    private void Change(string code)
    {
        bool done = false;
        Localization.ChangeLanguage(code, () => done = true);
        Assert.True(Host.RunUntil(() => done, TimeSpan.FromSeconds(10)), "the change did not complete");
    }

    private bool Logged(string message) => log.Lines.Any(l => l.Message.Contains(message, StringComparison.Ordinal));

    /// <summary>Before a successful init the current language is "en" with an error line.</summary>
    private bool Initialised()
    {
        using CaptureSink probe = new();
        string code = Localization.GetCurrentLanguage();
        return !(code == "en" && probe.Lines.Any(l => l.Message.Contains("请先调用Localization.Init初始化本地化组件", StringComparison.Ordinal)));
    }

    private static UiText Text(string tag, Material? material = null) =>
        new SceneObject(tag) { Tag = tag }.AddComponent<UiText>(t =>
        {
            t.Text = "text";
            t.SharedMaterial = material;
        });

    public static TheoryData<string?, string?, string> StartLanguages => new()
    {
        { null, "zh_CN", "cn" },
        { null, "zh_TW", "zh" },
        { null, "en_US", "en" },
        { null, "en", "de" },
        { null, "zh_Hans_CN", "de" },
        { null, "ko_KR", "de" },
        { null, "", "de" },
        { null, null, "de" },
        { "xx", "zh_CN", "cn" },
        { "EN", "en_US", "en" },
        { "it", "zh_CN", "de" },
        { "fr", "zh_CN", "fr" },
        { "gl", "en_US", "gl" },
    };

    [Theory]
    [MemberData(nameof(StartLanguages))]
    public void The_start_language_is_the_saved_one_else_the_system_one_else_the_default(string? saved, string? system, string expected)
    {
        if (saved != null)
        {
            Host.Preferences.SetString("Locale", saved);
        }

        Init(system == null ? null : () => system);

        Assert.Equal(expected, Localization.GetCurrentLanguage());
        Assert.Equal(expected + " main", Encoding.UTF8.GetString(TextLocalization.GetFont("Title")!.Data));
    }

    public static TheoryData<string, int> Numbers => new()
    {
        { "en", 0 },
        { "cn", 1 },
        { "zh", 13 },
        { "cs", 23 },
        { "gl", 80 },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Each_language_has_its_table_number(string code, int number)
    {
        Host.Preferences.SetString("Locale", code);
        Init(null);

        Assert.Equal(number, Localization.GetCurrentLanguageNumber());
    }

    [Fact]
    public void Before_init_the_language_is_en_with_an_error_and_no_language_is_applied_outside_play_mode()
    {
        Assert.Equal("en", Localization.GetCurrentLanguage());
        Assert.True(Logged("请先调用Localization.Init初始化本地化组件"));
        Assert.Equal(0, Localization.GetCurrentLanguageNumber());
        Change("fr");
        Assert.Null(TextLocalization.GetFont("Title"));

        test.Host.Dispose();
        TemporaryHost editor = new(o => o.EditMode = true);
        hosts.Add(editor);
        test = editor;
        WriteConfig(StandardConfig());
        Init(() => "en_US");
        Assert.False(Initialised());
    }

    [Fact]
    public void A_change_loads_the_language_fonts_saves_it_and_releases_the_previous_fonts_and_materials()
    {
        Init(() => "en_US");
        UiText title = Text("Title", new Material("Bold"));
        UiText body = Text("Body");
        FontAsset enFont = title.RenderedFont!;
        Material enBold = title.RenderedMaterial!;
        Assert.Equal("Main", enFont.Name);
        Assert.Equal(1, Assets.ReferenceCount("en/Materials/Main/Bold"));
        List<string> heard = new();
        Localization.RegisterLocalize(1, () =>
        {
            heard.Add(Localization.GetCurrentLanguage());
            return Task.CompletedTask;
        });

        Change("fr");

        Assert.Equal("fr main", Encoding.UTF8.GetString(title.RenderedFont!.Data));
        Assert.Equal("fr small", Encoding.UTF8.GetString(body.RenderedFont!.Data));
        Assert.Equal(new Color(255, 0, 0), title.RenderedMaterial!.FaceColor);
        Assert.Same(body.RenderedFont.DefaultMaterial, body.RenderedMaterial);
        Assert.Equal(1, Assets.ReferenceCount("fr/Fonts/Main"));
        Assert.Equal(0, Assets.ReferenceCount("en/Fonts/Main"));
        Assert.Equal(0, Assets.ReferenceCount("en/Materials/Main/Bold"));
        Assert.False(enFont.IsAlive);
        Assert.False(enBold.IsAlive);
        Assert.Equal(["fr"], heard);
        string file = Host.Preferences.FilePath!;
        Assert.Equal("fr", Encoding.UTF8.GetString(ExternalTool.Run("jq", ["-r", ".Locale.string", file])).Trim());

        File.Delete(file);
        Change("fr");
        Assert.False(File.Exists(file));
        Assert.Equal(["fr", "fr"], heard);

        // A fresh run over the same folders starts in the saved language, whatever the system says.
        Change("cn");
        Change("fr");
        TemporaryHost first = test;
        first.Host.Dispose();
        TextLocalization.Release();
        test = NewHost(first);
        Init(() => "zh_CN");
        Assert.Equal("fr", Localization.GetCurrentLanguage());
    }

    [Fact]
    public void Materials_are_preloaded_when_listed_and_loaded_on_demand_otherwise_and_a_root_path_leads_every_address()
    {
        LocalizationConfig config = StandardConfig();
        config.RootPath = "packs\\loc";
        WriteConfig(config);
        foreach (string code in WithFonts)
        {
            WriteLanguage(code, "packs/loc");
        }

        Host.Preferences.SetString("Locale", "en");
        Init(null);
        Assert.Equal(1, Assets.ReferenceCount("packs/loc/en/Fonts/Main"));
        Assert.Equal(1, Assets.ReferenceCount("packs/loc/en/Materials/Main/Bold"));
        Assert.Equal(0, Assets.ReferenceCount("packs/loc/en/Materials/Main/Outline"));

        UiText outlined = Text("Title", new Material("Outline"));
        UiText missing = Text("Title", new Material("Missing"));

        Assert.Equal(1.25f, outlined.RenderedMaterial!.SizeScale);
        Assert.Equal(1, Assets.ReferenceCount("packs/loc/en/Materials/Main/Outline"));
        Assert.Same(missing.RenderedFont!.DefaultMaterial, missing.RenderedMaterial);

        Change("cn");
        Assert.Equal(0, Assets.ReferenceCount("packs/loc/en/Materials/Main/Outline"));
        Assert.Equal(1, Assets.ReferenceCount("packs/loc/cn/Materials/Main/Outline"));
        Assert.Equal(new Color(0, 0, 255, 128), outlined.RenderedMaterial!.OutlineColor);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "xx", "[localization]不支持的多语言Code:xx" },
        { "it", "[localization]所选的语言没有配置 语言Code:it" },
        { "ru", "[localization]没有加载到对应的字体,fontPath:ru/Fonts/Small" },
        { "es", "[localization]没有找到对应的字体设置,语言Code:es,Tag:Body" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_or_stopped_change_is_logged_still_completes_and_leaves_the_previous_language_in_place(string code, string message)
    {
        LocalizationConfig config = StandardConfig();
        config.FontLanguageList.Add(new FontLanguageSettings { LanguageCode = "ru", FontList = config.FontLanguageList[0].FontList });
        config.FontLanguageList.Add(new FontLanguageSettings { LanguageCode = "es", FontList = [config.FontLanguageList[0].FontList[0]] });
        WriteConfig(config);
        WriteLanguage("ru");
        File.Delete(Path.Combine(test.Options.ReadOnlyDataPath!, "ru/Fonts/Small.otf"));
        WriteLanguage("es");
        Init(() => "en_US");
        UiText title = Text("Title", new Material("Bold"));
        FontAsset enFont = title.RenderedFont!;
        int listened = 0;
        Localization.RegisterLocalize(7, () =>
        {
            listened++;
            return null;
        });

        Change(code);

        Assert.True(Logged(message), message);
        Assert.Equal("en", Localization.GetCurrentLanguage());
        Assert.Same(enFont, title.RenderedFont);
        Assert.Same(enFont, TextLocalization.GetFont("Title"));
        Assert.True(title.RenderedMaterial!.IsAlive);
        Assert.Equal(0, listened);
        Assert.Equal(1, Assets.ReferenceCount("en/Fonts/Main"));
        Assert.Equal(0, Assets.ReferenceCount(code + "/Fonts/Main"));
        Assert.Equal(0, Assets.ReferenceCount(code + "/Materials/Main/Bold"));
        Assert.Equal("en", Host.Preferences.GetString("Locale"));
    }

    [Fact]
    public void Concurrent_changes_run_one_after_another_and_every_completion_is_called_in_order()
    {
        Init(() => "en_US");
        List<string> completed = new();
        List<string> heard = new();
        Localization.RegisterLocalize(1, async () =>
        {
            heard.Add("start " + Localization.GetCurrentLanguage());
            await Task.Yield();
            heard.Add("end " + Localization.GetCurrentLanguage());
        });

        foreach (string code in new[] { "fr", "xx", "cn", "fr" })
        {
            Localization.ChangeLanguage(code, () => completed.Add(code));
        }

        Assert.True(Host.RunUntil(() => completed.Count == 4, TimeSpan.FromSeconds(10)));
        Assert.Equal(["fr", "xx", "cn", "fr"], completed);
        Assert.Equal(["start fr", "end fr", "start cn", "end cn", "start fr", "end fr"], heard);
        Assert.Equal(1, Assets.ReferenceCount("fr/Fonts/Main"));
        Assert.Equal(0, Assets.ReferenceCount("cn/Fonts/Main"));
        Assert.Equal(0, Assets.ReferenceCount("en/Fonts/Main"));
    }

    [Fact]
    public void A_listener_that_raises_skips_the_completion_but_the_language_is_saved_and_the_old_assets_released()
    {
        Init(() => "en_US");
        List<string> order = new();
        Localization.RegisterLocalize(1, () =>
        {
            order.Add("first");
            Localization.RegisterLocalize(3, () =>
            {
                order.Add("late");
                return Task.CompletedTask;
            });
            return Task.CompletedTask;
        });
        Localization.RegisterLocalize(1, () => throw new InvalidOperationException("kept the first"));
        Localization.RegisterLocalize(2, () => throw new InvalidOperationException("listener failed"));
        bool completed = false;

        Localization.ChangeLanguage("fr", () => completed = true);
        Assert.True(Host.RunUntil(() => log.Lines.Any(l => l.Level == LogLevel.Exception), TimeSpan.FromSeconds(10)));

        Assert.False(completed);
        Assert.True(Logged("listener failed"));
        Assert.Equal(["first"], order);
        Assert.Equal("fr", Host.Preferences.GetString("Locale"));
        Assert.Equal(0, Assets.ReferenceCount("en/Fonts/Main"));

        Localization.UnRegisterLocalize(2);
        Change("fr");
        Assert.Equal(["first", "first", "late"], order);
    }

    public static TheoryData<string, string> BadConfigs => new()
    {
        { "language", "配置 LocalizationConfig 的语言重复" },
        { "tag", "配置 LocalizationConfig 的tag重复" },
        { "missing", "请先配置 LocalizationConfig" },
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void A_settings_asset_that_is_missing_or_repeats_a_language_or_tag_is_refused(string fault, string message)
    {
        LocalizationConfig config = StandardConfig();
        if (fault == "language")
        {
            config.FontLanguageList.Add(config.FontLanguageList[1]);
        }
        else if (fault == "tag")
        {
            config.FontLanguageList[0].FontList.Add(config.FontLanguageList[0].FontList[0]);
        }

        WriteConfig(config);
        if (fault == "missing")
        {
            File.Delete(Path.Combine(test.Options.ReadOnlyDataPath!, ConfigPath + ".json"));
        }

        Init(() => "en_US");

        Assert.True(Logged(message), message);
        Assert.False(Initialised());
        Assert.Null(TextLocalization.GetFont("Title"));
        if (fault == "language")
        {
            // The languages read before the repeat stay, so a second try is refused at its first language.
            Init(() => "en_US");
            Assert.False(Initialised());
        }
    }

    [Fact]
    public void SetTextMaterial_takes_the_named_material_else_the_font_default_and_refuses_an_unlocalised_tag()
    {
        Init(() => "en_US");
        UiText title = Text("Title");
        UiText stray = Text("Untagged");

        Assert.True(Component.SetTextMaterial(title, "Outline"));
        Assert.Equal(1.25f, title.RenderedMaterial!.SizeScale);
        Assert.True(Component.SetTextMaterial(title, "Missing"));
        Assert.Same(title.RenderedFont!.DefaultMaterial, title.RenderedMaterial);
        Assert.False(Component.SetTextMaterial(stray, "Bold"));
        Assert.True(Logged("[localization]SetTextMaterial invalid tag ：Untagged"));

        Localization.Release();
        Assert.Equal(0, Assets.ReferenceCount("en/Fonts/Main"));
        Assert.Equal(0, Assets.ReferenceCount("en/Materials/Main/Outline"));
    }

    public static TheoryData<string?[], string> Joins => new()
    {
        { ["", "fr", "Fonts", "Main"], "fr/Fonts/Main" },
        { ["root/", "fr", null, "Main"], "root/fr/Main" },
        { ["root", "fr", "/abs", "Main"], "/abs/Main" },
        { ["a\\b", "fr", "Fonts", "x\\y"], "a/b/fr/Fonts/x/y" },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void Addresses_join_their_parts_with_single_slashes(string?[] parts, string expected)
    {
        Assert.Equal(expected, LocalizationComponent.JoinAddress(parts));
    }
}
