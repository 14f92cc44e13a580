/*
 * Downloads a package in a child process, kills that process mid-transfer and checks that a fresh
 * updater in the test process finishes the package from the partial file left on disk. The child
 * is given the rig's persistent data folder and URL, so the rig's updater later finds what the
 * child wrote. The child must be dead before the trailer is read and before the rig starts its own
 * updater. Bytes counted in the peer's journal before and after that start tell the two runs
 * apart.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using LocalServices.Peers;
using QVFramework.Download;

namespace Client.Tests.Download;

public sealed class ApkKillResumeTests
{
    private const int Length = 50 * 1024 * 1024;

    [Fact]
    public async Task A_download_killed_at_about_30_MB_resumes_from_its_trailer_in_a_new_process_life()
    {
        await using var rig = await ApkRig.StartAsync(ApkRig.RandomPackage(Length, 12));
        // Slows the peer so the kill lands while the body is still under way; at full loopback
        // speed the child could finish first.
        rig.Peer.Faults.SetPrefix("/pkg/", FaultPlan.Throttle(5 * 1024 * 1024));
        string readOnly = Directory.CreateTempSubdirectory("qv-apk-child-ro-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(readOnly, "resources"));
            RunAndKill(readOnly, rig.Reports.Host.App.PersistentDataPath, rig.Url, 30_000_000);
        }
        finally
        {
            Directory.Delete(readOnly, true);
        }

        // The byte sum taken below must not grow any more from requests of the killed run.
        Assert.True(await WaitAsync(() => rig.Peer.Journal.Entries.All(e => e.IsFinished), TimeSpan.FromSeconds(10)));
        string partial = rig.StoredPath + ".download";
        byte[] header = new byte[12];
        using (var stream = new FileStream(partial, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            // 50 * 1024 * 1024 = 52,428,800: the trailer lies directly behind the space of the
            // package bytes.
            stream.Position = 52_428_800;
            stream.ReadExactly(header);
        }

        Assert.Equal(Convert.FromHexString("2C432B1A8B00000074FFFFFF"), header);

        // What the killed run was sent depends on how far the peer got ahead of it in the socket buffers; the
        // resumed run must fetch only what the trailer left to fetch.
        long servedBeforeResume = rig.Gets.Sum(e => e.BytesSent);
        rig.Peer.Faults.ClearAll();
        rig.Start();
        Assert.True(rig.RunUntil(() => rig.Offers.Count == 1));
        // At least 25,000,000 of the 30,000,000 reported bytes must have been saved, so at most
        // 27,428,800 may be offered.
        Assert.InRange(rig.Offers[0].Size, 1, Length - 25_000_000);
        rig.Resume();
        Assert.True(rig.RunUntilCompletions(1, TimeSpan.FromSeconds(60)));
        Assert.Equal((ApkDownloadState.Success, 0), rig.LastCompletion);
        long resumed = rig.Gets.Sum(e => e.BytesSent) - servedBeforeResume;
        // Exactly the offered rest, or a little more when a slice was tried again from its last saved position.
        Assert.InRange(resumed, rig.Offers[0].Size, rig.Offers[0].Size + 4 * 1024 * 1024);
        using var result = File.OpenRead(rig.StoredPath);
        Assert.Equal(Length, result.Length);
        Assert.Equal(rig.Md5, Convert.ToBase64String(MD5.HashData(result)));
    }

    private static void RunAndKill(string readOnly, string persistent, string url, long killAt)
    {
        string child = Path.Combine(AppContext.BaseDirectory, "ApkDownloadChild.dll");
        Assert.True(File.Exists(child), "child program missing");
        using var process = Process.Start(new ProcessStartInfo("dotnet")
        {
            ArgumentList = { child, readOnly, persistent, url },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            var deadline = Stopwatch.StartNew();
            while (true)
            {
                var line = process.StandardOutput.ReadLineAsync();
                // Wait comes first so that Result is never read from a pending task; a null line
                // means the child closed its output.
                Assert.True(line.Wait(TimeSpan.FromSeconds(60)) && line.Result != null, "the child stopped reporting");
                Assert.DoesNotContain("complete", line.Result);
                // "received 30000000" parses to 30,000,000 and ends the loop; lines without the
                // prefix are skipped.
                if (line.Result!.StartsWith("received ", StringComparison.Ordinal)
                    && long.Parse(line.Result["received ".Length..], CultureInfo.InvariantCulture) >= killAt)
                {
                    break;
                }

                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(90), "the child did not reach the kill point in time");
            }
        }
        finally
        {
            // SIGKILL: no handler, no flush, no trailer write of the child runs after this.
            process.Kill();
            // Kill does not wait for the exit, and the caller goes on to delete a folder and read
            // the partial file.
            process.WaitForExit(10_000);
        }
    }

    private static async Task<bool> WaitAsync(Func<bool> condition, TimeSpan bound)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < bound)
        {
            if (condition())
            {
                return true;
            }

            await Task.Delay(10);
        }

        // Catches a condition that became true during the last delay.
        return condition();
    }
}
