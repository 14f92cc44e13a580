/*
 * Tests the path helpers, the preference facade and the asset root paths. The path cases compare
 * strings or work on a real directory tree under the temp folder. The preference case needs a live
 * TemporaryHost, because Preferences and QVAssetsConfig are compared with the Engine state of the
 * current host.
 */
using Stage;
using QV.Asset;
using QVEngineUtil;
using QVFramework;

namespace Client.Tests.Core;

public sealed class PathAndPreferencesTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("a\\b\\c", "a/b/c")]
    [InlineData("/data/x", "/data/x")]
    public void GetRegularPath_turns_back_slashes_into_slashes(string? path, string? expected)
    {
        Assert.Equal(expected, QVUtility.Path.GetRegularPath(path));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("C:\\data\\x", "file:///C:/data/x")]
    [InlineData("/data/x", "file:///data/x")]
    [InlineData("http://host\\a\\b", "http://host/a/b")]
    [InlineData("jar:file:///base.apk!/assets/x", "jar:file:///base.apk!/assets/x")]
    public void GetRemotePath_makes_file_urls_of_local_paths(string? path, string? expected)
    {
        Assert.Equal(expected, QVUtility.Path.GetRemotePath(path));
    }

    [Fact]
    public void RemoveEmptyDirectory_removes_empty_trees_and_keeps_the_way_to_a_file()
    {
        // The random name keeps runs that overlap out of each other's tree.
        string root = Path.Combine(Path.GetTempPath(), "qv-dirs-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "empty", "a", "b"));
            Directory.CreateDirectory(Path.Combine(root, "empty", "c"));
            // True means the named directory itself is gone, together with the nested empty ones.
            Assert.True(QVUtility.Path.RemoveEmptyDirectory(Path.Combine(root, "empty")));
            Assert.False(Directory.Exists(Path.Combine(root, "empty")));

            Directory.CreateDirectory(Path.Combine(root, "full", "deep", "deeper"));
            Directory.CreateDirectory(Path.Combine(root, "full", "branch", "leaf"));
            File.WriteAllText(Path.Combine(root, "full", "deep", "deeper", "f.txt"), "x");
            // False does not mean that nothing was deleted: f.txt keeps "full" and "deep" in
            // place, yet the empty "branch" beside them is removed.
            Assert.False(QVUtility.Path.RemoveEmptyDirectory(Path.Combine(root, "full")));
            Assert.False(Directory.Exists(Path.Combine(root, "full", "branch")));
            Assert.True(File.Exists(Path.Combine(root, "full", "deep", "deeper", "f.txt")));

            // A missing directory is answered with false, but an empty name throws.
            Assert.False(QVUtility.Path.RemoveEmptyDirectory(Path.Combine(root, "missing")));
            Assert.Equal("Directory name is invalid.", Assert.Throws<GameFrameworkException>(() => QVUtility.Path.RemoveEmptyDirectory("")).Message);
        }
        finally
        {
            // Recursive, because the tree around f.txt is still there.
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Preferences_and_asset_roots_go_to_the_engine()
    {
        using TemporaryHost test = new();
        Preferences.SetInt("i", 3);
        Preferences.SetString("s", "版本");
        Preferences.SetFloat("f", 1.5f);
        Assert.Equal((3, "版本", 1.5f), (Preferences.GetInt("i", 0), Preferences.GetString("s", ""), Preferences.GetFloat("f", 0)));
        // For an absent key the caller's own default comes back.
        Assert.Equal(("d", 9), (Preferences.GetString("absent", "d"), Preferences.GetInt("absent", 9)));
        Preferences.DeleteKey("i");
        Assert.False(Preferences.HasKey("i"));
        Preferences.Save();
        // A second store opened on the same file sees what Save wrote to disk, not what the first
        // one holds in memory. This has to run before DeleteAll.
        Assert.Equal("版本", new PreferenceStore(Engine.Preferences.FilePath).GetString("s", ""));
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("s"));

        // The read-only and the runtime root are the same folder; the read-write root alone lies
        // under the persistent path.
        Assert.Equal(Engine.App.ReadOnlyDataPath + "/assetsBundle", QVAssetsConfig.ReadOnlyPath);
        Assert.Equal(Engine.App.ReadOnlyDataPath + "/assetsBundle", QVAssetsConfig.RuntimeDataPath);
        Assert.Equal(Engine.App.PersistentDataPath + "/assetsBundle", QVAssetsConfig.ReadWritePath);
    }
}
