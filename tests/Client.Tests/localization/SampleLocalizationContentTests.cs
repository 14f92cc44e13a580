/*
 * Builds the sample content into bundles and runs the localisation over them with real fonts and
 * materials. The constructor must build the bundles before it initialises the asset manager on the
 * same temporary host. One test then follows a label through start, language change and release
 * while watching the open bundles and handles; the other opens a built bundle as a zip archive and
 * inspects its manifest.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Client.Tests.Assets;
using Client.Tests.Startup;
using QV.Localize;
using QVFramework;
using QVFramework.Localization;
using Stage;

namespace Client.Tests.Localize;

/// <summary>The sample game's localisation content, built into bundles as the Player's build does, loaded through the asset manager.</summary>
public sealed class SampleLocalizationContentTests : IDisposable
{
    private readonly TemporaryHost test = new();
    private readonly List<string> built;

    public SampleLocalizationContentTests()
    {
        string content = Path.GetDirectoryName(ExternalTool.SourceFile("content/assets/" + ContentBuilder.AssetContent.ListFileName))!;
        built = ContentBuilder.AssetContent.Build(content, new BundleContent(test.Host).ReadOnly);
        Assert.NotNull(GameFramework.Instance);
        BundleContent.InitAndWait(test.Host);
    }

    public void Dispose()
    {
        test.Dispose();
    }

    /// <summary>
    /// Asks for a new report at each read, so assertions see the state of that moment.
    /// </summary>
    private AssetLeakReport Held => AssetSystem.For(test.Host).GetLeakReport();

    private void Run(Task task)
    {
        // The host has to be run while the task is pending, for ten seconds at most. GetResult
        // then rethrows the task's own exception instead of an AggregateException.
        Assert.True(test.Host.RunUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "the task did not finish");
        task.GetAwaiter().GetResult();
    }

    [Fact]
    public void English_and_Chinese_each_bring_their_own_font_and_material_and_a_change_gives_the_previous_ones_back()
    {
        Run(Localization.Init("localization/LocalizationConfig", () => "en_US"));
        // The label is made after Init, so it takes the English font at creation. Its material's
        // name, Label, is what selects the language's own material.
        UiText label = new SceneObject("label") { Tag = "LocalizedText" }.AddComponent<UiText>(t =>
        {
            t.Text = "中文";
            t.SharedMaterial = new Material("Label");
        });
        FontAsset english = label.RenderedFont!;
        Material englishLabel = label.RenderedMaterial!;
        Assert.Equal("localization/en/Fonts/Main", english.Name);
        Assert.Equal(File.ReadAllBytes(ExternalTool.SourceFile("content/fonts/DejaVuSans.ttf")), english.Data);
        Assert.Equal(("Label", Color.White), (englishLabel.Name, englishLabel.FaceColor));

        bool done = false;
        Localization.ChangeLanguage("cn", () => done = true);
        // The change finishes only while the host runs; the callback sets done.
        Assert.True(test.Host.RunUntil(() => done, TimeSpan.FromSeconds(10)));

        Assert.Equal("cn", Localization.GetCurrentLanguage());
        Assert.Equal(File.ReadAllBytes(ExternalTool.SourceFile("content/fonts/DroidSansFallback.ttf")), label.RenderedFont!.Data);
        Assert.Equal((1f, 1.1f), (label.RenderedMaterial!.OutlineWidth, label.RenderedMaterial.SizeScale));
        // The label has moved to the Chinese assets, so the English font and material must have
        // been given back and unloaded.
        Assert.False(english.IsAlive);
        Assert.False(englishLabel.IsAlive);
        // Only the Chinese bundle stays open: its font and its one material.
        Assert.Equal((1, 2), (Held.OpenBundles, Held.OutstandingHandles));
        Assert.Equal("cn", test.Host.Preferences.GetString("Locale"));

        Localization.Release();
        Assert.True(Held.IsClean, Held.ToString());
    }

    [Fact]
    public void A_font_taken_from_elsewhere_in_the_content_is_stored_under_its_file_name_and_its_source_path_stays_out_of_the_bundle()
    {
        using ZipArchive bundle = ZipFile.OpenRead(built.Single(b => Path.GetFileName(b) == "localization-cn.bundle"));
        using StreamReader reader = new(bundle.GetEntry("manifest.json")!.Open());
        JsonArray assets = JsonNode.Parse(reader.ReadToEnd())!["assets"]!.AsArray();

        // Single also proves that the bundle holds exactly one font.
        JsonObject font = assets.Single(a => (string?)a!["type"] == "Font")!.AsObject();
        Assert.Equal("DroidSansFallback.ttf", (string?)font["file"]);
        Assert.False(font.ContainsKey("source"));
        // A zip entry's Length is its uncompressed size, so it can be compared with the source
        // file's.
        Assert.Equal(new FileInfo(ExternalTool.SourceFile("content/fonts/DroidSansFallback.ttf")).Length, bundle.GetEntry("DroidSansFallback.ttf")!.Length);
    }
}
