/*
 * Compares two ways of moving the same set of texts between two fonts. Setup fills a material
 * table for each font and name, registers the tags and creates the texts, all starting on the
 * first font. Each benchmark call flips to the other font, so there is a real change to apply each
 * time. The registry is static state, so Cleanup releases it as well as the host.
 */
using BenchmarkDotNet.Attributes;
using QV.Localize;
using QVFramework;
using Stage;

namespace Bench;

/// <summary>
/// Switching 5,000 texts over 3 tags to another font through the tag registry, against the baseline of
/// setting font and material on each text directly.
/// </summary>
[MemoryDiagnoser]
public class TextSwitchBenchmarks
{
    private const int Texts = 5_000;
    private static readonly string[] Tags = ["Title", "Body", "Button"];

    private readonly List<UiText> texts = new();
    private readonly Dictionary<(FontAsset, string), Material> materials = new();
    private FrameHost? host;
    private string root = string.Empty;
    private FontAsset[] fonts = [];
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "qv-bench-" + Guid.NewGuid().ToString("N"));
        host = FrameHost.CreateHeadless(new HostOptions { ReadOnlyDataPath = root, PersistentDataPath = Path.Combine(root, "rw") }.WithClient());
        fonts = [new FontAsset("en", [1]), new FontAsset("fr", [2])];
        foreach (FontAsset font in fonts)
        {
            foreach (string name in new[] { "Bold", "Plain", "Outline", "Shadow" })
            {
                materials[(font, name)] = new Material(name);
            }
        }

        foreach (string tag in Tags)
        {
            TextLocalization.InitTag(tag);
        }

        // The registry asks by tag and material name, while the table is keyed by font, so the
        // tag's current font is looked up at call time. An unknown pair gives null.
        TextLocalization.SetGetMaterialFunc((tag, name) => materials.GetValueOrDefault((TextLocalization.GetFont(tag)!, name)));
        string[] names = ["Bold", "Plain", "Outline", "Shadow"];
        for (int i = 0; i < Texts; i++)
        {
            int index = i;
            // Tags repeat every 3 texts and material names every 4, so all 12 pairs occur. Text 5
            // gets "Button" and "Plain".
            SceneObject holder = new(host, "t") { Tag = Tags[i % Tags.Length] };
            texts.Add(holder.AddComponent<UiText>(t =>
            {
                t.Text = "text";
                t.Font = fonts[0];
                t.SharedMaterial = materials[(fonts[0], names[index % names.Length])];
            }));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TextLocalization.Release();
        host?.Dispose();
        Directory.Delete(root, true);
    }

    [Benchmark(Baseline = true)]
    public void Direct()
    {
        // The low bit of the counter alternates: the first call picks fonts[1], the second
        // fonts[0].
        FontAsset font = fonts[++turn & 1];
        foreach (UiText text in texts)
        {
            text.Font = font;
            // The material keeps its name and changes only its font. Setup stored each name for
            // both fonts, so the lookup finds an entry.
            text.SharedMaterial = materials[(font, text.SharedMaterial!.Name)];
        }
    }

    [Benchmark]
    public void ThroughTags()
    {
        FontAsset font = fonts[++turn & 1];
        TextLocalization.ReleaseCache();
        foreach (string tag in Tags)
        {
            TextLocalization.OnLocalize(tag, font);
        }
    }
}
