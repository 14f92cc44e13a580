/*
 * Plays one hot update over a HotUpdateRig and checks what it leaves on disk. Publish stores each
 * file in the CDN folder under its MD5, and PublishList stores the JSON list naming those files
 * the same way. The MD5 it returns is the key UpdateAsync hands to the version check, the resource
 * check and the update. UpdateAsync gathers the module's events in a Run while it steps the rig's
 * frames, and AssertTree then compares the read-write root with the published files. The files and
 * their list must be published before UpdateAsync is called.
 */
using System.Security.Cryptography;
using System.Text.Json;
using QVFramework.Download;

namespace Client.Tests.Download;

/// <summary>The steps of one hot update over a rig, as asset loading and the driver take them, and the check of the tree it leaves.</summary>
internal static class HotUpdateSteps
{
    /// <summary>
    /// Name is the relative path the client stores the file under, while on the CDN the file lies
    /// under Md5. Priority doubles as the group number in the download record.
    /// </summary>
    internal sealed record Published(string Name, byte[] Bytes, string Md5, int Priority);

    internal sealed class Run
    {
        /// <summary>
        /// A failed group is stored negated, so group 3 gives 3 when it succeeds and -3 when it
        /// fails.
        /// </summary>
        public List<int> Groups { get; } = [];

        /// <summary>
        /// A list and not a flag, so a second completion event would show up as a second entry.
        /// </summary>
        public List<(bool Failure, int Group)> AllComplete { get; } = [];

        public List<(string Name, int Code)> Failures { get; } = [];

        public List<string> Verified { get; } = [];

        /// <summary>
        /// Null until the resource check calls back, which is what UpdateAsync waits for.
        /// </summary>
        public (bool Ok, int Removed, int UpdateCount, long UpdateLength, int DownloadedCount)? Check { get; set; }
    }

    internal static Published Publish(HotUpdateRig rig, string name, byte[] bytes, int priority)
    {
        // Lower-case hex, the same form AssertTree computes from the files on disk. Comparisons
        // are by exact text.
        string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        rig.OnCdn(md5, bytes);
        return new Published(name, bytes, md5, priority);
    }

    internal static string PublishList(HotUpdateRig rig, List<Published> files)
    {
        // The property names become the JSON names, so the spelling "manifiest" is part of the
        // format and must stay.
        byte[] list = JsonSerializer.SerializeToUtf8Bytes(new
        {
            IsValid = true,
            version = "1.0.1",
            createDate = "",
            manifiest = files.Select(f => new { zipPath = "", path = f.Name, assetsPath = (string[]?)null, md5 = f.Md5, size = f.Bytes.Length, priority = f.Priority }),
        });
        // The name "list" and priority 0 stay in the returned record only; the CDN file is named
        // by the hash of the list's bytes.
        return Publish(rig, "list", list, 0).Md5;
    }

    internal static async Task<Run> UpdateAsync(HotUpdateRig rig, string listMd5, int expectUpdates, bool expectFailure = false, bool silent = true)
    {
        await Task.Yield();
        var run = new Run();
        ResourceManager module = rig.Module;
        module.InternalResourceVersion = "1.0.1";
        module.SetupResourceUpdater();
        module.SetDownloadManager(rig.Downloads, 8);
        // The handlers are added before the first step so that no event is missed. They are not
        // removed here, so a second call on the same rig would add another set beside them.
        module.GroupResourceUpdateCompleted += (group, ok) => run.Groups.Add(ok ? group : -group);
        module.ResourceUpdateAllComplete += (_, e) => run.AllComplete.Add((e.Failure, e.Group));
        module.ResourceUpdateFailure += (_, e) => run.Failures.Add((e.Name, e.ErrorCode));
        module.ResourceUpdateSuccess += (_, e) => run.Verified.Add(e.Name);

        // Null means no answer yet; the callbacks set true or false, and the wait below ends on
        // either.
        bool? listed = null;
        if (module.CheckVersionList("1.0.1", listMd5) == ResourceManager.CheckVersionListResult.NeedUpdate)
        {
            module.UpdateVersionList("1.0.1", 0, listMd5, 0, listMd5, new UpdateVersionListCallbacks((_, _) => listed = true, (_, _, _) => listed = false));
            Assert.True(rig.RunUntil(() => listed != null, TimeSpan.FromSeconds(30)), "no version list");
            Assert.True(listed);
        }

        Dictionary<int, GroupRecordInfo>? groups = null;
        module.CheckResources(listMd5, (ok, _, removed, count, length, _, dlCount, _, g) =>
        {
            // The callback runs inside the frames of RunUntil. The group records are kept aside
            // because UpdateResources needs them.
            run.Check = (ok, removed, count, length, dlCount);
            groups = g;
        });
        // On a timeout the message carries the last 12 reports, each cut to 300 characters.
        Assert.True(rig.RunUntil(() => run.Check != null, TimeSpan.FromSeconds(30)), "no check: " + string.Join(" | ", rig.Reports.Records.TakeLast(12).Select(r => r.Type + " " + r.Name + " " + r.Extra[..Math.Min(300, r.Extra.Length)])));
        Assert.True(run.Check!.Value.Ok);
        Assert.Equal(expectUpdates, run.Check.Value.UpdateCount);
        // With nothing to fetch no update is started, so AllComplete stays empty in the returned
        // Run.
        if (expectUpdates == 0)
        {
            return run;
        }

        // The count and the group records found by the check go back in, so a resumed update
        // continues from them.
        module.UpdateResources("1.0.1", listMd5, run.Check.Value.DownloadedCount, 0, groups);
        // A caller that passes silent as false gets the run back with the update prepared, and has
        // to start and step the download itself.
        if (!silent)
        {
            return run;
        }

        module.StartSilenceUpdate();
        Assert.True(rig.RunUntil(() => run.AllComplete.Count > 0, TimeSpan.FromSeconds(90)), "update did not end");
        // The condition never holds, so this just runs frames for 100 ms and lets late events
        // reach the run before it is judged.
        rig.RunUntil(() => false, TimeSpan.FromMilliseconds(100));
        Assert.True(expectFailure == run.AllComplete[0].Failure, string.Join("; ", run.Failures));
        return run;
    }

    /// <summary>
    /// Reads through the module's own serializer, whereas AssertTree reads the same file through
    /// the Python codec.
    /// </summary>
    internal static List<Resource> ReadList(HotUpdateRig rig) =>
        new LocalVersionListSerializer().Deserialize(File.OpenRead(rig.ReadWrite("AssetBundle.json"))).manifiest!;

    /// <summary>Every file in place and listed, nothing else in the tree, and the record counting the files fetched for this list.</summary>
    internal static void AssertTree(HotUpdateRig rig, List<Published> files, IEnumerable<Published>? fetched = null)
    {
        foreach (Published file in files)
        {
            string path = rig.ReadWrite(file.Name);
            Assert.True(File.Exists(path), file.Name);
            Assert.Equal(file.Md5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))));
        }

        Assert.False(Directory.Exists(rig.ReadWrite("DownloadCache")));
        // Paths are made relative with forward slashes to match the listed names, and the update's
        // own control files are left out.
        string[] resources = [.. Directory.GetFiles(rig.ReadWriteRoot, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(rig.ReadWriteRoot, p).Replace('\\', '/'))
            .Where(p => !ResourceManager.ResourceChecker.IsControlFile(p))];
        Assert.Equal(files.Select(f => f.Name).Order(StringComparer.Ordinal), resources.Order(StringComparer.Ordinal));

        // The list as an independent reader of its byte layout sees it.
        using JsonDocument listed = JsonDocument.Parse(PythonListCodec.Run(Path.GetDirectoryName(rig.ReadWriteRoot)!, "read", rig.ReadWrite("AssetBundle.json"), false, null));
        Assert.Equal("1.0.1", listed.RootElement.GetProperty("version").GetString());
        Assert.Equal(
            files.Select(f => (f.Name, f.Md5, f.Bytes.Length)).Order(),
            listed.RootElement.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("path").GetString()!, e.GetProperty("md5").GetString()!, e.GetProperty("size").GetInt32())).Order());
        using JsonDocument record = JsonDocument.Parse(File.ReadAllBytes(rig.ReadWrite("RecordInfo.dat")));
        // Without a fetched set, all files count as downloaded. Pass the subset when some were
        // already in place.
        Published[] counted = [.. fetched ?? files];
        Assert.Equal(counted.Length, record.RootElement.GetProperty("downloadedCount").GetInt32());
        Assert.Equal(counted.Sum(f => (long)f.Bytes.Length), record.RootElement.GetProperty("downloadedLength").GetInt64());
        // Groups are keyed by priority as text: files of priority 1, 1 and 2 must give ("1", 2)
        // and ("2", 1).
        Assert.Equal(
            counted.GroupBy(f => f.Priority).Select(g => (g.Key.ToString(), g.Count())).Order(),
            record.RootElement.GetProperty("groupRecordInfos").EnumerateObject().Select(p => (p.Name, p.Value.GetProperty("downloadedCount").GetInt32())).Order());
    }
}
