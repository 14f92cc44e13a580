/*
 * Builds the repository's sample assets with the content builder and checks that the output is
 * reproducible and loads in the client. One test compares an in-process build with one from a
 * separate dotnet process, file by file. The other fills both asset roots, the read-write one from
 * an altered copy of the sources, and loads assets through AssetsManager.
 */
using Client.Tests.Startup;
using QV.Asset;
using QVFramework;
using Stage;

namespace Client.Tests.Assets;

public sealed class SampleAssetContentTests : IDisposable
{
    private readonly TemporaryHost test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void A_build_in_another_process_gives_the_same_bundles_and_catalogs()
    {
        var content = Path.GetDirectoryName(ExternalTool.SourceFile("content/assets/" + ContentBuilder.AssetContent.ListFileName))!;
        var here = Path.Combine(test.Root, "here");
        var there = Path.Combine(test.Root, "there");
        ContentBuilder.AssetContent.Build(content, here);

        ExternalTool.Run("dotnet", new[] { typeof(ContentBuilder.AssetContent).Assembly.Location, "assets", "--content", content, "--out", there });

        // Directory listings come in no guaranteed order, so the names are sorted before the
        // comparison. Requiring the binary catalog among them keeps two empty folders from passing
        // as equal.
        var files = Directory.GetFiles(here).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(files, Directory.GetFiles(there).Select(Path.GetFileName).Order().ToArray());
        Assert.Contains(AssetsManager.CatalogBinaryLocation, files);
        foreach (var f in files) Assert.Equal(File.ReadAllBytes(Path.Combine(here, f!)), File.ReadAllBytes(Path.Combine(there, f!)));
    }

    [Fact]
    public void The_built_sample_content_loads_from_both_catalogs_and_a_downloaded_bundle_wins_for_this_version()
    {
        var content = Path.GetDirectoryName(ExternalTool.SourceFile("content/assets/" + ContentBuilder.AssetContent.ListFileName))!;
        var roots = new BundleContent(test.Host);
        var built = ContentBuilder.AssetContent.Build(content, roots.ReadOnly);
        // Building the same sources again into another folder must give a byte-identical first
        // file, so the output may not depend on the target path.
        Assert.Equal(File.ReadAllBytes(built[0]), File.ReadAllBytes(ContentBuilder.AssetContent.Build(content, Path.Combine(test.Root, "again"))[0]));

        // The hot update brought a newer text bundle, and the catalogs naming its CRC, for this application version.
        // The content names the fonts beside it ("../fonts"), so the copy keeps the two folders side by side.
        var updated = Path.Combine(test.Root, "updated", "assets");
        CopyTree(content, updated);
        CopyTree(Path.Combine(content, "..", "fonts"), Path.Combine(test.Root, "updated", "fonts"));
        // The title is the one source changed, so reading the new text proves that the read-write
        // bundle was used.
        File.WriteAllText(Path.Combine(updated, "title.txt"), "v2 from the update");
        ContentBuilder.AssetContent.Build(updated, roots.ReadWrite);
        test.Host.Preferences.SetString("UDownloadFirstPackVersion", "1.0.1");
        Assert.NotNull(GameFramework.Instance);
        BundleContent.InitAndWait(test.Host);

        Assert.Equal("v2 from the update", AssetsManager.LoadAssetSync<TextAsset>("title")!.Text);
        var blue = AssetsManager.LoadSpriteSync("tiles[blue]")!;
        // The blue tile is 32 by 32, cut from a texture 64 wide.
        Assert.Equal((32, 32, 64), (blue.Width, blue.Height, blue.Texture.Width));
        Assert.True(AssetsManager.CheckAssetsValidStrict("art.bundle"));
    }

    /// <summary>
    /// Folders are created as files need them, so empty ones are not copied. File.Copy does not
    /// overwrite, so the target must not hold the same files already.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
