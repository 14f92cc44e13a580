/*
 * Exercises DefaultResourceHelper.LoadBytes with files in a temporary folder and one loopback
 * address. The helper gets a MainThreadModule, and answers reach the callbacks while that module
 * is updated, so the tests drive frames by hand through Pump. The callback bundles are also
 * checked for refusing a null success callback.
 */
using QVFramework;
using QVFramework.Download;

namespace Client.Tests.Download;

public sealed class DefaultResourceHelperTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qv-loader-");

    public void Dispose() => folder.Delete(true);

    /// <summary>
    /// The second name carries non-ASCII characters, a space, a literal %20 and a subfolder. The
    /// path must survive the trip to a URI and back, so that %20 is not turned into a space on the
    /// way.
    /// </summary>
    [Theory]
    [InlineData("AssetBundle.json")]
    [InlineData("资源 %20 folder/GameFrameworkVersion.dat")]
    public void Local_file_arrives_whole_in_a_later_frame(string name)
    {
        string path = Path.Combine(folder.FullName, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] content = TestContent.Bytes(70_000, 3);
        File.WriteAllBytes(path, content);
        var frames = new MainThreadModule();
        var helper = new DefaultResourceHelper(frames);
        var answers = new List<(string Uri, byte[] Bytes, float Seconds, object? UserData)>();
        string uri = QVUtility.Path.GetRemotePath(path)!;

        helper.LoadBytes(uri, new LoadBytesCallbacks((u, b, s, d) => answers.Add((u, b, s, d)), (_, e, _) => Assert.Fail(e)), "tag");
        // No frame has run yet, so an answer here would mean the callback was called from inside
        // LoadBytes.
        Assert.Empty(answers);
        Pump(frames, () => answers.Count > 0);

        Assert.Single(answers);
        Assert.Equal(uri, answers[0].Uri);
        Assert.Equal(content, answers[0].Bytes);
        Assert.True(answers[0].Seconds >= 0);
        Assert.Equal("tag", answers[0].UserData);
    }

    [Fact]
    public void Missing_file_answers_once_through_the_failure_callback_or_not_at_all()
    {
        var frames = new MainThreadModule();
        var helper = new DefaultResourceHelper(frames);
        string uri = QVUtility.Path.GetRemotePath(Path.Combine(folder.FullName, "absent.dat"))!;
        var failures = new List<(string Uri, string Error, object? UserData)>();
        int successes = 0;

        // The user data tells the three loads apart: 5 is a missing file, 6 the same file without
        // a failure callback, 7 a refused connection. Just 5 and 7 can report, hence the wait for
        // two failures.
        helper.LoadBytes(uri, new LoadBytesCallbacks((_, _, _, _) => successes++, (u, e, d) => failures.Add((u, e, d))), 5);
        helper.LoadBytes(uri, new LoadBytesCallbacks((_, _, _, _) => successes++), 6);
        helper.LoadBytes("http://127.0.0.1:1/x", new LoadBytesCallbacks((_, _, _, _) => successes++, (u, e, d) => failures.Add((u, e, d))), 7);
        Pump(frames, () => failures.Count == 2);
        // Extra frames give a duplicate or late answer the chance to show up before the counts are
        // checked.
        for (int i = 0; i < 5; i++)
        {
            frames.Update(0, 0);
        }

        Assert.Equal(0, successes);
        // Sorted because the loads may fail in either order.
        Assert.Equal([5, 7], failures.Select(f => (int)f.UserData!).Order());
        Assert.All(failures, f => Assert.False(string.IsNullOrEmpty(f.Error)));
    }

    [Fact]
    public void Callback_bundles_require_the_success_callback()
    {
        Assert.Equal("Load bytes success callback is invalid.", Assert.Throws<GameFrameworkException>(() => new LoadBytesCallbacks(null!)).Message);
        Assert.Equal("Update version list success callback is invalid.", Assert.Throws<GameFrameworkException>(() => new UpdateVersionListCallbacks(null!)).Message);
        Assert.Throws<NotImplementedException>(() => new DefaultResourceHelper(new MainThreadModule()).LoadRemoteBytes("file:///x", new LoadBytesCallbacks((_, _, _, _) => { }), null));
    }

    /// <summary>
    /// Runs frames until the condition holds. Yielding lets background work proceed between frames,
    /// and the ten-second limit turns a lost answer into a failed test instead of a hang.
    /// </summary>
    private static void Pump(MainThreadModule frames, Func<bool> done)
    {
        DateTime limit = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "no answer within 10 s");
            frames.Update(0, 0);
            Thread.Yield();
        }
    }
}
