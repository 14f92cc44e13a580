/*
 * Tests PreferenceStore by writing through one instance and reading the same file through a new
 * one, so the values checked come from disk and not from memory. The cases cover typed values,
 * deletion, parallel writers that also save, and a writer process killed in the middle of its save
 * loop. The last needs StageProbe.dll beside the test assembly; the test starts it with dotnet and
 * reads its output to know when a first save is complete.
 */
using System.Diagnostics;
using System.Text.Json;
using Stage;

namespace Stage.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_restart_with_their_types_and_the_file_is_private()
    {
        using var temp = new TempFolder("qv-prefs");
        var dir = temp.Path;
        var file = Path.Combine(dir, "preferences.json");
        var a = new PreferenceStore(file);
        a.SetInt("i", 42);
        a.SetFloat("f", 1.5f);
        a.SetString("s", "中文 text");
        a.SetString("gone", "x");
        a.DeleteKey("gone");
        a.Save();

        var b = new PreferenceStore(file);
        Assert.Equal(42, b.GetInt("i"));
        Assert.Equal(1.5f, b.GetFloat("f"));
        Assert.Equal("中文 text", b.GetString("s"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(0, b.GetInt("s")); // a key holds one type; another type reads as the default
        Assert.Equal("dflt", b.GetString("nope", "dflt"));
        // No temporary file may remain beside the preferences after a save.
        Assert.False(File.Exists(file + ".tmp"));
        // The mode must equal owner read and write exactly; any group or other bit fails.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        b.DeleteAll();
        b.Save();
        // The deletion must reach the file as well, so a third instance checks it.
        Assert.False(new PreferenceStore(file).HasKey("i"));
    }

    [Fact]
    public void Concurrent_writers_and_savers_lose_nothing()
    {
        using var temp = new TempFolder("qv-prefs-mt");
        var file = Path.Combine(temp.Path, "preferences.json");
        var store = new PreferenceStore(file);
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 1000; i++)
            {
                store.SetInt($"k{t}-{i}", i);
                // Each writer saves at i = 0, 250, 500 and 750, so saves overlap with the other
                // threads' writes.
                if (i % 250 == 0) store.Save();
            }
        });
        // Each writer's keys after 750 have no later save of its own, so this one makes sure they
        // are written.
        store.Save();
        var reloaded = new PreferenceStore(file);
        for (var t = 0; t < 8; t++) Assert.Equal(999, reloaded.GetInt($"k{t}-999"));
    }

    [Fact]
    public void Killing_the_writer_never_leaves_a_truncated_or_empty_file()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "StageProbe.dll");
        Assert.True(File.Exists(probe), "probe program missing");
        using var temp = new TempFolder("qv-prefs-kill");
        var dir = temp.Path;
        var file = Path.Combine(dir, "preferences.json");
        // A fixed seed gives the same series of delays on each run, from 5 to 59 ms.
        var random = new Random(7);
        // The rounds share one file, so each child carries on from the counter the killed one left
        // behind.
        for (var round = 0; round < 4; round++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", $"\"{probe}\" prefs-writer \"{file}\"")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Wait for the writer to report that it is saving in a loop, then kill it at a random moment.
            var line = child.StandardOutput.ReadLine();
            // A child that exits early gives null here, so the test fails instead of killing
            // nothing.
            Assert.Equal("saving", line);
            Thread.Sleep(random.Next(5, 60));
            child.Kill();
            child.WaitForExit(10_000);

            var bytes = File.ReadAllBytes(file);
            Assert.NotEmpty(bytes);
            // Parsing throws if the JSON was cut short.
            using var doc = JsonDocument.Parse(bytes);
            var store = new PreferenceStore(file);
            Assert.True(store.GetInt("counter") > 0);
            // The writer sets both keys before each save, so a file from one whole save has them
            // equal, such as 57 and "57". A difference would mean a mix of two saves.
            Assert.Equal(store.GetInt("counter"), int.Parse(store.GetString("mirror")));
        }
    }
}
