namespace Player.Tests;

/// <summary>
/// The Player's hot update on a fresh data folder: the first run installs the newer content and its first screen
/// shows the downloaded bundles' text through the asset manager, the next finds it current and starts with them.
/// </summary>
public sealed class HotUpdateRunTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private const string ShippedTitle = "[AssetsStation] title: Loaded from a bundle (v1)";
    private const string UpdatedTitle = "[AssetsStation] title: Loaded from the update (v2)";
    private const string UpdatedBundles = "[AssetsStation] ui.bundle, art.bundle: read-write";

    private readonly string m_root = Directory.CreateTempSubdirectory("qv-player-hot-").FullName;

    public void Dispose() => Directory.Delete(m_root, true);

    [Fact]
    public void A_first_run_downloads_the_announced_content_and_a_second_finds_it_current()
    {
        string[] args = ["--headless", "--frames", "3000", "--set", "app.persistentPath=" + m_root];
        using (var first = PlayerProcess.Start(args))
        {
            Assert.True(first.WaitForOutput("[HotUpdateStation] True 0", Bound), first.Output + first.Errors);
            // The screen started with the shipped bundles and reloads the downloaded ones once the update is done.
            Assert.True(first.WaitForOutput(UpdatedTitle, Bound), first.Output + first.Errors);
            string output = first.Output;
            int shipped = output.IndexOf(ShippedTitle, StringComparison.Ordinal);
            Assert.InRange(shipped, 0, output.IndexOf(UpdatedTitle, StringComparison.Ordinal));
            Assert.Contains(UpdatedBundles, output, StringComparison.Ordinal);
            // The version is saved before the outcome is told: the run may end here.
        }

        // The first pack now comes from the downloaded copy, the shipped one is the older content.
        string pack = File.ReadAllText(Path.Combine(m_root, "assetsBundle", "firstpack.txt"));
        Assert.Contains("content 1.0.1", pack, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(m_root, "assetsBundle", "DownloadCache")));
        Assert.True(File.Exists(Path.Combine(m_root, "assetsBundle", "levels.txt")));

        using var second = PlayerProcess.Start(args);
        Assert.True(second.WaitForOutput("[HotUpdateStation] True -2", Bound), second.Output + second.Errors);
        Assert.True(second.WaitForOutput(UpdatedTitle, Bound), second.Output + second.Errors);
        Assert.DoesNotContain(ShippedTitle, second.Output, StringComparison.Ordinal);
    }
}
