/*
 * Checks how a LooseAssetFolder turns an extensionless address into a font or material read from
 * disk. The constructor writes a real folder tree under the temp path, plus a sibling folder
 * holding a font that must stay out of reach, and Dispose deletes both. xUnit builds a new
 * instance per test, so reference counts start from nothing each time.
 */
using QVFramework.Localization;
using Stage;

namespace Client.Tests.Localize;

[Collection(Client.Tests.Core.ProcessWideStateCollection.Name)]
public sealed class LooseAssetFolderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "qv-loose-" + Guid.NewGuid().ToString("N"));
    private readonly string outside;
    private readonly LooseAssetFolder folder;

    public LooseAssetFolderTests()
    {
        // The sibling's path starts with the whole text of root, so a bare prefix comparison
        // without a separator would take it for a path inside.
        outside = root + "-outside";
        Directory.CreateDirectory(Path.Combine(root, "fr", "Fonts"));
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(root, "fr", "Fonts", "Main.otf"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(root, "fr", "Bold.json"), """{"FaceColor":"#10203040","OutlineWidth":1.5}""");
        File.WriteAllText(Path.Combine(root, "fr", "Broken.json"), """{"FaceColor":"#12"}""");
        File.WriteAllBytes(Path.Combine(outside, "Secret.ttf"), [9]);
        folder = new LooseAssetFolder(root);
    }

    public void Dispose()
    {
        Directory.Delete(root, true);
        Directory.Delete(outside, true);
    }

    /// <summary>
    /// The rows are static and cannot know the random folder names, so they carry placeholders that
    /// the test replaces.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../{sibling}/Secret",
        "fr/../../{sibling}/Secret",
        "fr\\..\\..\\{sibling}\\Secret",
        "{absolute}/Secret",
        "",
        "fr/Fonts/Main\0",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void An_address_that_leaves_the_folder_names_no_asset(string address)
    {
        address = address.Replace("{sibling}", Path.GetFileName(outside), StringComparison.Ordinal)
            .Replace("{absolute}", outside, StringComparison.Ordinal);
        using CaptureSink log = new();

        Assert.False(folder.CheckAssetsValid(address));
        Assert.Null(folder.LoadAssetSync<FontAsset>(address));
    }

    [Fact]
    public void Each_address_is_loaded_once_and_unloaded_at_its_last_release()
    {
        FontAsset first = folder.LoadAssetSync<FontAsset>("fr/Fonts/Main")!;
        FontAsset second = folder.LoadAssetSync<FontAsset>("fr/Fonts/Main")!;

        Assert.Same(first, second);
        Assert.Equal("Main", first.Name);
        Assert.Equal([1, 2, 3], first.Data);
        Assert.Equal(2, folder.ReferenceCount("fr/Fonts/Main"));
        folder.Release(first);
        Assert.True(first.IsAlive);
        // Two loads gave a count of 2: the first release leaves 1 and the font alive, this one
        // reaches 0 and unloads it.
        folder.Release(first);
        Assert.False(first.IsAlive);
        Assert.Equal(0, folder.ReferenceCount("fr/Fonts/Main"));
        // One release too many must neither throw nor upset the next load, which yields a new
        // object.
        folder.Release(first);
        Assert.NotSame(first, folder.LoadAssetSync<FontAsset>("fr/Fonts/Main"));
    }

    [Fact]
    public void Materials_read_their_colours_and_a_bad_file_or_a_wrong_type_yields_none()
    {
        using CaptureSink log = new();

        Material bold = folder.LoadAssetSync<Material>("fr/Bold")!;

        // The hex pairs are read as red, green, blue, alpha.
        Assert.Equal(new Color(0x10, 0x20, 0x30, 0x40), bold.FaceColor);
        Assert.Equal(1.5f, bold.OutlineWidth);
        // The JSON has no SizeScale, so the default of 1 stands.
        Assert.Equal(1f, bold.SizeScale);
        Assert.Null(folder.LoadAssetSync<Material>("fr/Broken"));
        Assert.Null(folder.LoadAssetSync<FontAsset>("fr/Bold"));
        Assert.Null(folder.LoadAssetSync<LocalizationConfig>("fr/Bold"));
        // Validity depends on the address alone, though loads of the wrong type gave null.
        Assert.True(folder.CheckAssetsValid("fr/Bold"));
        Assert.False(folder.CheckAssetsValid("fr/Missing"));
    }
}
