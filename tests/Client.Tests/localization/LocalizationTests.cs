/*
 * Tests the localization component against real asset bundles that are built into a temporary
 * host. The constructor describes a standard configuration and one bundle per language in memory;
 * a test may alter these and the saved "Locale" preference until Init, which builds the bundles
 * once per host and then starts localization. After that, Change switches language while stepping
 * the host's frames, and the tests look at rendered texts, log lines, the preferences file and the
 * count of held bundles and handles. Host, Component and Held follow the field test, so a test
 * that replaces it moves them to the new host.
 */
using System.Text;
using System.Text.Json.Nodes;
using Client.Tests.Assets;
using Client.Tests.Startup;
using Newtonsoft.Json;
using QV.Localize;
using QVFramework;
using QVFramework.Localization;
using Stage;

namespace Client.Tests.Localize;

public sealed class LocalizationTests : IDisposable
{
    private const string ConfigPath = "loc/Config";
    /// <summary>
    /// The languages with both settings and a bundle. Tests use "it" as a code that is supported
    /// but not configured, so adding it here would break them.
    /// </summary>
    private static readonly string[] WithFonts = ["en", "cn", "zh", "fr", "de", "gl", "cs"];

    /// <summary>
    /// Collects the hosts a test creates, because test refers to the current one alone and Dispose
    /// has to reach the earlier ones too.
    /// </summary>
    private readonly List<TemporaryHost> hosts = new();
    private readonly CaptureSink log;

    // Bundle file name to the assets it holds; built into the host's asset root before the first init.
    private readonly SortedDictionary<string, List<JsonObject>> bundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Source folder for the content builder; the GUID keeps tests that run at the same time out of
    /// each other's files.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "qv-loc-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Hosts whose bundles are built and whose asset manager is set up; see EnsureAssets.
    /// </summary>
    private readonly HashSet<FrameHost> assetsReady = new();
    private TemporaryHost test;

    public LocalizationTests()
    {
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

    /// <summary>What the host's asset system still holds.</summary>
    private AssetLeakReport Held => AssetSystem.For(Host).GetLeakReport();

    public void Dispose()
    {
        // The capture is attached to a host's log, so it is detached before the hosts go.
        log.Dispose();
        foreach (TemporaryHost host in hosts)
        {
            host.Dispose();
        }

        if (Directory.Exists(content))
        {
            Directory.Delete(content, true);
        }
    }

    private TemporaryHost NewHost(TemporaryHost? sharing)
    {
        // With a host to share from, the new one takes over its asset and preference folders,
        // which lets a test imitate a second run of the game. The paths are set through the
        // options callback, while the host is being constructed.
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

    /// <summary>
    /// Builds a new object on each call, so a test can alter its copy freely. "Missing" is listed
    /// although WriteLanguage makes no such material, and "Outline" is made but not listed: the
    /// first covers a failed preload, the second loading on demand.
    /// </summary>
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

    /// <summary>
    /// Serialises the configuration at once and replaces the earlier entry. Changes made to the
    /// object afterwards are lost unless this is called again before Init.
    /// </summary>
    private void WriteConfig(LocalizationConfig config) =>
        bundles["config.bundle"] = [Asset(ConfigPath, "Settings", JsonConvert.SerializeObject(config))];

    /// <summary>One bundle per language: two fonts and two materials of the font "Main".</summary>
    private void WriteLanguage(string code, string root = "")
    {
        // With root "packs/loc" and code "fr" the addresses begin with "packs/loc/fr" and the
        // bundle is "packs-loc-fr.bundle". Without a root both use the bare code, so the two sets
        // can exist side by side.
        string prefix = root.Length == 0 ? code : root + "/" + code;
        bundles[prefix.Replace('/', '-') + ".bundle"] =
        [
            Asset(prefix + "/Fonts/Main", "Font", code + " main"),
            Asset(prefix + "/Fonts/Small", "Font", code + " small"),
            Material(prefix + "/Materials/Main/Bold", new JsonObject { ["faceColor"] = "#FF0000", ["outlineWidth"] = 2 }),
            Material(prefix + "/Materials/Main/Outline", new JsonObject { ["outlineColor"] = "#0000FF80", ["sizeScale"] = 1.25 }),
        ];
    }

    /// <summary>
    /// Takes the asset off the bundle lists and leaves its payload file in the content folder,
    /// where nothing refers to it any more. It has an effect only before the host's bundles are
    /// built.
    /// </summary>
    private void RemoveAsset(string address)
    {
        foreach (List<JsonObject> assets in bundles.Values)
        {
            assets.RemoveAll(a => (string?)a["name"] == address);
        }
    }

    /// <summary>
    /// Writes the payload to a flat file, "en/Fonts/Main" becoming "en_Fonts_Main.bin", and returns
    /// the list entry that points to it. Fonts are plain text such as "en main", so a test can tell
    /// from the data which font was loaded.
    /// </summary>
    private JsonObject Asset(string address, string type, string payload)
    {
        string file = address.Replace('/', '_') + ".bin";
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, file), payload);
        return new JsonObject { ["name"] = address, ["type"] = type, ["file"] = file };
    }

    private static JsonObject Material(string address, JsonObject parameters) =>
        new() { ["name"] = address, ["type"] = "Material", ["parameters"] = parameters };

    /// <summary>Builds the bundles and catalogs with the content builder and sets the asset manager up, once per host.</summary>
    private void EnsureAssets()
    {
        // The order matters: outside play mode the host is not marked as ready. For a marked host
        // a further Init skips the build, so later edits to the bundles do not reach it.
        if (!Engine.IsPlaying || !assetsReady.Add(Host))
        {
            return;
        }

        Directory.CreateDirectory(content);
        JsonArray list = new();
        foreach ((string name, List<JsonObject> assets) in bundles)
        {
            // Catalog formats alternate by position, so both kinds are read in one run, and the
            // sorted dictionary keeps the assignment stable. The assets are cloned because a JSON
            // node can have only one parent; a second build, for another host, would otherwise
            // throw.
            list.Add(new JsonObject { ["name"] = name, ["catalog"] = list.Count % 2 == 0 ? "json" : "binary", ["assets"] = new JsonArray([.. assets.Select(a => a.DeepClone())]) });
        }

        File.WriteAllText(Path.Combine(content, ContentBuilder.AssetContent.ListFileName), new JsonObject { ["bundles"] = list }.ToJsonString());
        BundleContent roots = new(Host);
        ContentBuilder.AssetContent.Build(content, roots.ReadOnly);
        Assert.NotNull(GameFramework.Instance);
        BundleContent.InitAndWait(Host);
    }

    /// <summary>
    /// Steps the host's frames until the task ends, since a blocking wait would stop the frames
    /// that loading depends on. GetResult then rethrows a failure as it was, without an
    /// AggregateException around it.
    /// </summary>
    private void Run(Task task)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "the task did not finish");
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// A null function means that no system language is offered. Refused settings do not make the
    /// task fail; tests find out through the log and Initialised.
    /// </summary>
    private void Init(Func<string?>? system)
    {
        EnsureAssets();
        Run(Localization.Init(ConfigPath, system));
    }

    /// <summary>
    /// Returns once the completion callback has run, which also happens for a refused change. It
    /// does not suit a change whose listener throws, as the callback is then skipped and the wait
    /// would time out.
    /// </summary>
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
        // "en" is also a valid current language, so the code alone proves nothing; the error line
        // has to come with it. The probe is opened just before the call and so holds no earlier
        // lines.
        return !(code == "en" && probe.Lines.Any(l => l.Message.Contains("请先调用Localization.Init初始化本地化组件", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The name of the given material selects the localized one: new Material("Bold") under the tag
    /// "Title" is rendered with the "Bold" that belongs to the current language's title font.
    /// </summary>
    private static UiText Text(string tag, Material? material = null) =>
        new SceneObject(tag) { Tag = tag }.AddComponent<UiText>(t =>
        {
            t.Text = "text";
            t.SharedMaterial = material;
        });

    /// <summary>
    /// Saved code, system language, expected result. An unsupported saved code such as "xx" gives
    /// way to the system language, but "it", supported and not configured, leads to the default
    /// "de" even though the system offers Chinese. System names count by their full form: "en_US"
    /// gives "en", while a bare "en" ends at the default.
    /// </summary>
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
        // The font's content is checked as well, so a right code with another language's fonts
        // would fail.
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
        // The saved code decides the start language, so no system language is needed.
        Init(null);

        Assert.Equal(number, Localization.GetCurrentLanguageNumber());
    }

    [Fact]
    public void Before_init_the_language_is_en_with_an_error_and_no_language_is_applied_outside_play_mode()
    {
        Assert.Equal("en", Localization.GetCurrentLanguage());
        Assert.True(Logged("请先调用Localization.Init初始化本地化组件"));
        Assert.Equal(0, Localization.GetCurrentLanguageNumber());
        // Without an init the change still calls its completion, which Change asserts, but no font
        // is loaded.
        Change("fr");
        Assert.Null(TextLocalization.GetFont("Title"));

        test.Host.Dispose();
        TemporaryHost editor = new(o => o.EditMode = true);
        hosts.Add(editor);
        test = editor;
        WriteConfig(StandardConfig());
        // In edit mode EnsureAssets returns without building anything; Init itself still finishes,
        // yet leaves the component uninitialised.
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
        Assert.Equal(("en/Fonts/Main", "Bold"), (enFont.Name, enBold.Name));

        // The two fonts and the listed material that exists, out of the one language bundle.
        Assert.Equal((1, 3), (Held.OpenBundles, Held.OutstandingHandles));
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
        // "Body" has no listed materials and the text asks for none, so it is drawn with the
        // default material of its new font.
        Assert.Same(body.RenderedFont.DefaultMaterial, body.RenderedMaterial);
        Assert.Equal("fr/Fonts/Main", title.RenderedFont.Name);
        // Same counts as before the change: the English bundle and its three handles were given
        // back when the French ones were taken.
        Assert.Equal((1, 3), (Held.OpenBundles, Held.OutstandingHandles));
        Assert.False(enFont.IsAlive);
        Assert.False(enBold.IsAlive);
        Assert.Equal(["fr"], heard);
        string file = Host.Preferences.FilePath!;
        // Reads the file with jq, independently of the game's own preference code; the tool has to
        // be installed where the tests run.
        Assert.Equal("fr", Encoding.UTF8.GetString(ExternalTool.Run("jq", ["-r", ".Locale.string", file])).Trim());

        // Changing to the language already in use calls the listeners again but does not save: the
        // deleted file does not come back.
        File.Delete(file);
        Change("fr");
        Assert.False(File.Exists(file));
        Assert.Equal(["fr", "fr"], heard);

        // A fresh run over the same folders starts in the saved language, whatever the system says.
        Change("cn");
        // The file is gone and "fr" was already current, so choosing it again would have written
        // nothing. The detour through "cn" makes this a real change, which saves "fr" for the next
        // run.
        Change("fr");
        TemporaryHost first = test;
        first.Host.Dispose();
        test = NewHost(first);
        Init(() => "zh_CN");
        Assert.Equal("fr", Localization.GetCurrentLanguage());
    }

    [Fact]
    public void Materials_are_preloaded_when_listed_and_loaded_on_demand_otherwise_and_a_root_path_leads_every_address()
    {
        LocalizationConfig config = StandardConfig();
        // The backslash is deliberate: the addresses below must come out with forward slashes. The
        // path of the settings asset itself stays without the root.
        config.RootPath = "packs\\loc";
        WriteConfig(config);
        foreach (string code in WithFonts)
        {
            // The bundles without a root from the constructor are still there, so the font name
            // asserted below shows which set was used.
            WriteLanguage(code, "packs/loc");
        }

        Host.Preferences.SetString("Locale", "en");
        Init(null);
        Assert.Equal("packs/loc/en/Fonts/Main", TextLocalization.GetFont("Title")!.Name);
        Assert.Equal("Bold", TextLocalization.GetMaterial(new Material("Bold"), "Title")!.Name);
        // Two fonts and the preloaded "Bold". The text asking for "Outline" then adds a fourth
        // handle, while the one asking for "Missing" adds none and gets the font's default
        // material.
        Assert.Equal(3, Held.OutstandingHandles);

        UiText outlined = Text("Title", new Material("Outline"));
        UiText missing = Text("Title", new Material("Missing"));

        Material enOutline = outlined.RenderedMaterial!;
        Assert.Equal(1.25f, enOutline.SizeScale);
        Assert.Equal(4, Held.OutstandingHandles);
        Assert.Same(missing.RenderedFont!.DefaultMaterial, missing.RenderedMaterial);

        Change("cn");
        Assert.False(enOutline.IsAlive);
        Assert.NotSame(enOutline, outlined.RenderedMaterial);
        // The text still asks for "Outline", so the Chinese one is loaded on demand again and the
        // count returns to four. Its colour "#0000FF80" has the alpha 0x80, which is 128.
        Assert.Equal((1, 4), (Held.OpenBundles, Held.OutstandingHandles));
        Assert.Equal(new Color(0, 0, 255, 128), outlined.RenderedMaterial!.OutlineColor);
    }

    /// <summary>
    /// One case for each stage at which a change can stop: the code is unsupported, it has no
    /// settings, a configured font is not in the bundles, or a tag has no font entry.
    /// </summary>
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
        // Takes over the "Title" entry alone, so the change has to stop at the tag "Body" although
        // the bundle holds both fonts.
        config.FontLanguageList.Add(new FontLanguageSettings { LanguageCode = "es", FontList = [config.FontLanguageList[0].FontList[0]] });
        WriteConfig(config);
        WriteLanguage("ru");
        // "ru/Fonts/Main" still exists, so a part of the language can be loaded. The unchanged
        // counts at the end show that nothing of it stays behind.
        RemoveAsset("ru/Fonts/Small");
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
        // Listeners are left out of a refused change even though its completion is called.
        Assert.Equal(0, listened);
        Assert.Equal((1, 3), (Held.OpenBundles, Held.OutstandingHandles));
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
            // Yielding splits the listener over two moments. If the next change did not wait for
            // the listener's task, another language could show up between "start" and "end".
            await Task.Yield();
            heard.Add("end " + Localization.GetCurrentLanguage());
        });

        foreach (string code in new[] { "fr", "xx", "cn", "fr" })
        {
            // Started without waiting for one another. The refused "xx" completes in its turn and
            // notifies no listener, which leaves three pairs of heard lines for four completions.
            Localization.ChangeLanguage(code, () => completed.Add(code));
        }

        Assert.True(Host.RunUntil(() => completed.Count == 4, TimeSpan.FromSeconds(10)));
        Assert.Equal(["fr", "xx", "cn", "fr"], completed);
        Assert.Equal(["start fr", "end fr", "start cn", "end cn", "start fr", "end fr"], heard);
        Assert.Equal("fr/Fonts/Main", TextLocalization.GetFont("Title")!.Name);
        Assert.Equal((1, 3), (Held.OpenBundles, Held.OutstandingHandles));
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
        // The id 1 is taken, so this registration is ignored; had it replaced the first, "first"
        // would be missing from the list and the other message would be logged.
        Localization.RegisterLocalize(1, () => throw new InvalidOperationException("kept the first"));
        Localization.RegisterLocalize(2, () => throw new InvalidOperationException("listener failed"));
        bool completed = false;

        Localization.ChangeLanguage("fr", () => completed = true);
        // Waits for the logged exception, because the completion that Change relies on does not
        // come here.
        Assert.True(Host.RunUntil(() => log.Lines.Any(l => l.Level == LogLevel.Exception), TimeSpan.FromSeconds(10)));

        Assert.False(completed);
        Assert.True(Logged("listener failed"));
        Assert.Equal(["first"], order);
        Assert.Equal("fr", Host.Preferences.GetString("Locale"));
        Assert.Equal((1, 3), (Held.OpenBundles, Held.OutstandingHandles));

        Localization.UnRegisterLocalize(2);
        Change("fr");
        // With the throwing listener gone, the repeated change calls the first listener again and
        // then the one it had registered under id 3 during the failed round.
        Assert.Equal(["first", "first", "late"], order);
    }

    /// <summary>
    /// Fault name, handled in the test below, and the message it must log. A missing asset and one
    /// with broken JSON give the same message, and a null language entry is reported as an empty
    /// LanguageCode.
    /// </summary>
    public static TheoryData<string, string> BadConfigs => new()
    {
        { "language", "配置 LocalizationConfig 的语言重复" },
        { "tag", "配置 LocalizationConfig 的tag重复" },
        { "missing", "请先配置 LocalizationConfig" },
        { "malformed", "请先配置 LocalizationConfig" },
        { "null tags", "配置 LocalizationConfig 的值为空: Tags" },
        { "null in tags", "配置 LocalizationConfig 的值为空: Tags" },
        { "null languages", "配置 LocalizationConfig 的值为空: FontLanguageList" },
        { "null language", "配置 LocalizationConfig 的值为空: LanguageCode" },
        { "null code", "配置 LocalizationConfig 的值为空: LanguageCode" },
        { "null font list", "配置 LocalizationConfig 的值为空: FontList" },
        { "null in font list", "配置 LocalizationConfig 的值为空: FontList" },
        { "null tag", "配置 LocalizationConfig 的值为空: Tag" },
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
        else if (fault.StartsWith("null", StringComparison.Ordinal))
        {
            // The null faults inside a language are put in the last entry, so they are found only
            // if the check goes through the whole list.
            FontLanguageSettings last = config.FontLanguageList[^1];
            switch (fault)
            {
                case "null tags": config.Tags = null!; break;
                case "null in tags": config.Tags.Add(null!); break;
                case "null languages": config.FontLanguageList = null!; break;
                case "null language": config.FontLanguageList.Add(null!); break;
                case "null code": last.LanguageCode = null!; break;
                case "null font list": last.FontList = null!; break;
                case "null in font list": last.FontList.Add(null!); break;
                case "null tag": last.FontList[^1].Tag = null!; break;
            }
        }

        // Written after the fault is in place, since the object is serialised here. The two cases
        // below need no object and act on the bundle itself.
        WriteConfig(config);
        if (fault == "missing")
        {
            bundles.Remove("config.bundle");
        }
        else if (fault == "malformed")
        {
            bundles["config.bundle"] = [Asset(ConfigPath, "Settings", """{ "Tags": [""")];
        }

        Init(() => "en_US");

        Assert.True(Logged(message), message);
        Assert.False(Initialised());
        Assert.Null(TextLocalization.GetFont("Title"));
        // The settings asset, read or not, is handed back at once.
        Assert.True(Held.IsClean, Held.ToString());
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
        // True means that the tag is localized, not that the material was found; a missing one
        // falls back to the font's default.
        Assert.True(Component.SetTextMaterial(title, "Missing"));
        Assert.Same(title.RenderedFont!.DefaultMaterial, title.RenderedMaterial);
        Assert.False(Component.SetTextMaterial(stray, "Bold"));
        Assert.True(Logged("[localization]SetTextMaterial invalid tag ：Untagged"));

        // Release has to hand back the fonts, the preloaded material and the "Outline" loaded on
        // demand, or the report is not clean.
        Localization.Release();
        Assert.True(Held.IsClean, Held.ToString());
    }

    /// <summary>
    /// Empty and null parts are skipped, so ["root/", "fr", null, "Main"] gives "root/fr/Main"
    /// without a doubled slash. A part that starts with a slash discards what stands before it, and
    /// backslashes become slashes.
    /// </summary>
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
