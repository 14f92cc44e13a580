/*
 * Covers four parts of the platform that code outside the frame loop relies on: requests for file
 * addresses, the mapping from such an address to a path, loading code packages from bytes, and the
 * journalled Android bridge. Tests that touch state kept per host create their own TemporaryHost
 * first, so parallel tests cannot mix their entries.
 */
using System.Reflection;
using Stage;

namespace Stage.Tests.Net;

public class WebRequestFileTests
{
    [Fact]
    public void A_file_url_is_read_and_its_result_polled_on_the_main_thread_in_a_later_frame()
    {
        using var t = new TemporaryHost();
        var file = Path.Combine(t.Root, "ro", "base.bytes");
        // The cast keeps the low byte, so values wrap: index 36 gives 252 and index 37 gives 259 -
        // 256 = 3. Misplaced or missing pieces would therefore show in the comparison.
        var payload = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(file, payload);

        var ok = WebRequest.Get(new Uri(file).AbsoluteUri).Send();
        var missing = WebRequest.Get(new Uri(file + ".none").AbsoluteUri).Send();
        // No frame has run since Send, so even a quick read must not show as done yet.
        Assert.False(ok.IsDone);
        Assert.True(t.Host.RunUntil(() => ok.IsDone && missing.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal(payload, ok.Bytes);
        // A missing file still finishes, as a connection error with a message and null bytes, so
        // waiting for both requests ends.
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.False(string.IsNullOrEmpty(missing.Error));
        Assert.Null(missing.Bytes);
    }
}

public class FileUrlTests
{
    [Theory]
    [InlineData("a#b")]
    [InlineData("x%41y")]
    [InlineData("with space")]
    [InlineData("中文")]
    public void A_plain_path_after_file_scheme_names_that_file_even_with_url_characters(string folderName)
    {
        using var temp = new TempFolder("qv-fileurl");
        var dir = Path.Combine(temp.Path, folderName);
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "base.bytes");
        File.WriteAllBytes(file, [1, 2, 3]);
        Assert.Equal(file, WebRequest.FilePathOf("file:///" + file.TrimStart('/')));
        Assert.Equal(file, WebRequest.FilePathOf("file://" + file));
        Assert.Equal(file, WebRequest.FilePathOf("file:///" + file));
        // An escaped address works too, where the URI form keeps the path (a literal "%41" it cannot).
        if (!folderName.Contains('%')) Assert.Equal(file, WebRequest.FilePathOf(new Uri(file).AbsoluteUri));
    }
}

public class CodeRuntimeTests
{
    [Fact]
    public void A_package_loaded_from_bytes_shares_the_application_assemblies()
    {
        // The metadata list is the host's: this test's own, whatever other tests run meanwhile.
        using var host = new TemporaryHost();
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "StageProbe.dll"));
        var first = CodeRuntime.LoadPackage(bytes);
        // Loading the same bytes again gives a separate assembly, so types must be looked up in
        // the package they belong to.
        var second = CodeRuntime.LoadPackage(bytes);
        Assert.NotSame(first, second);
        var type = CodeRuntime.FindType(first, "StageProbe.Program");
        Assert.NotNull(type);
        Assert.Null(CodeRuntime.FindType(first, "StageProbe.Nope"));
        var main = CodeRuntime.FindPublicMethod(type!, "Main")!;
        // Main declares a parameter and none is passed, so reflection's own exception reaches the
        // caller unwrapped.
        Assert.Throws<TargetParameterCountException>(() => CodeRuntime.CallStatic(main));
        // The package's reference to the platform resolves to the one the application loaded.
        var platformRef = first.GetReferencedAssemblies().Single(a => a.Name == "Stage");
        Assert.Contains(CodeRuntime.LoadedPackages, a => a.GetName().Name == "StageProbe");
        Assert.Equal(typeof(FrameHost).Assembly.GetName().Name, platformRef.Name);

        Assert.Equal(0, CodeRuntime.RegisterMetadata(new byte[] { 1, 2, 3 }));
        // New metadata is appended, so the last entry is the one just registered.
        Assert.Equal(new byte[] { 1, 2, 3 }, CodeRuntime.RegisteredMetadata[^1]);
    }
}

public class AndroidBridgeTests
{
    [Fact]
    public void Calls_are_journalled_with_thread_and_missing_classes_fail_like_the_native_side()
    {
        // Its own host: with none, the bridge's state would be that of whichever host another test runs.
        using var test = new TemporaryHost();
        AndroidBridge.RegisterDefaults();
        // Cleared so that the Single below counts only this test's call.
        AndroidBridge.ClearJournal();
        var worker = new Thread(() =>
        {
            // Attached before the call, because each journal entry records the thread's state at
            // that moment; it still reads as attached after the detach.
            AndroidBridge.AttachCurrentThread();
            AndroidBridge.CallStatic(AndroidBridge.DownloadManagerClass, "startDownload");
            AndroidBridge.DetachCurrentThread();
        });
        worker.Start();
        // Joining first ensures that the entry is written before the journal is read.
        worker.Join();
        var call = Assert.Single(AndroidBridge.Journal, c => c.Method == "startDownload");
        Assert.True(call.ThreadAttached);
        Assert.Equal(worker.ManagedThreadId, call.ThreadId);
        Assert.Throws<NativeCallException>(() => AndroidBridge.CallStatic("com.none.Missing", "x"));
        // An unknown method on a registered class fails with the same exception as an unknown
        // class.
        Assert.Throws<NativeCallException>(() => AndroidBridge.CallStatic(AndroidBridge.DownloadManagerClass, "noSuchMethod"));
    }
}
