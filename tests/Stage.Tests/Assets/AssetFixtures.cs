/*
 * Builds bundle archives on disk and serves text assets from memory, so that asset tests need no
 * shipped content. The archive writers turn name and text pairs into zip files and hand back the
 * path once the archive is closed. The table provider answers inside the call that asks or, when
 * deferred, in a callback posted to the host, which a waiting caller can overtake.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Stage;

namespace Stage.Tests.Assets;

/// <summary>Writes small bundle files and serves text assets from a table, synchronously or a frame later.</summary>
internal static class AssetFixtures
{
    /// <summary>A bundle with one text asset per (name, text) pair.</summary>
    public static string WriteTextBundle(string path, params (string Name, string Text)[] assets)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        var list = new List<object>();
        foreach (var (name, text) in assets)
        {
            var payload = name + ".txt";
            // An archive in create mode allows one open entry at a time, so each payload stream
            // closes before the next entry or the manifest begins.
            using (var s = zip.CreateEntry(payload).Open()) s.Write(Encoding.UTF8.GetBytes(text));
            list.Add(new { name, type = "Text", file = payload });
        }
        using (var m = zip.CreateEntry(AssetBundle.ManifestName).Open())
            m.Write(JsonSerializer.SerializeToUtf8Bytes(new { name = Path.GetFileName(path), assets = list }));
        return path;
    }

    /// <summary>
    /// Adds no manifest of its own: the archive holds exactly the given entries, in their order.
    /// </summary>
    public static string WriteRawZip(string path, params (string Entry, string Content)[] entries)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (entry, content) in entries)
            using (var s = zip.CreateEntry(entry).Open()) s.Write(Encoding.UTF8.GetBytes(content));
        return path;
    }
}

/// <summary>Gives the text of its table for the location's internal id; counts provides and releases.</summary>
internal sealed class TableProvider : ResourceProvider
{
    private readonly string id;

    public TableProvider(string id = "table") => this.id = id;

    public override string ProviderId => id;

    public Dictionary<string, string> Table { get; } = new(StringComparer.Ordinal);

    public bool Deferred { get; set; }

    /// <summary>
    /// Counts failed lookups too, as it rises before the table is read.
    /// </summary>
    public int Provides { get; private set; }

    public List<object?> Released { get; } = new();

    public override void Provide(ProvideHandle provideHandle)
    {
        Provides++;
        void Finish()
        {
            var key = provideHandle.Location.InternalId;
            if (Table.TryGetValue(key, out var text)) provideHandle.Complete(new TextAsset(key, text), true, null);
            else provideHandle.Complete<TextAsset>(null, false, new ProviderException("no such text " + key, provideHandle.Location));
        }

        // A request already being waited for is answered at once even when deferred, as the posted
        // callback would come only later.
        if (!Deferred || provideHandle.IsWaitingForCompletion)
        {
            Finish();
            return;
        }
        // Shared by both callbacks below: whichever runs first completes the handle, and the other
        // finds it true and leaves the handle alone.
        var done = false;
        provideHandle.SetWaitForCompletionCallback(() =>
        {
            if (!done) Finish();
            done = true;
            return true;
        });
        provideHandle.ResourceManager.Host.Post(() =>
        {
            if (!done) Finish();
            done = true;
        });
    }

    public override void Release(IResourceLocation location, object? asset)
    {
        base.Release(location, asset);
        Released.Add(asset);
    }
}
