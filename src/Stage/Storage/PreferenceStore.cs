/*
 * Keeps typed settings in a dictionary in memory and carries them to and from a JSON file. The
 * constructor loads the file once; after that the getters, setters and deletes touch only the
 * dictionary, and nothing reaches the disk until Save or SaveIfChanged is called. One lock guards
 * the dictionary and its changed flag, a second one serialises saves, and a save takes the second
 * before the first.
 */
using System.Globalization;
using System.Text.Json;

namespace Stage;

/// <summary>
/// The key-value preference store: ints, floats and texts, one value per key. Thread-safe.
/// Kept in one JSON file in the persistent folder, read at start and replaced atomically on save.
/// </summary>
public sealed class PreferenceStore
{
    private readonly object gate = new();
    private readonly object saveGate = new();
    /// <summary>
    /// Holds boxed ints, floats and strings; the boxed type is the only type tag. After SetInt("a",
    /// 3), GetFloat("a", 1f) finds an int and returns the default 1, with no conversion.
    /// </summary>
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    public PreferenceStore(string? filePath)
    {
        FilePath = filePath;
        if (filePath != null) Load(filePath);
    }

    /// <summary>Where the store lives; none for a store kept only in memory.</summary>
    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, value);

    public void SetFloat(string key, float value) => Put(key, value);

    public void SetString(string key, string value) => Put(key, value ?? string.Empty);

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        // Removing a key that is not there leaves the flag as it was, so it causes no write in
        // SaveIfChanged.
        lock (gate) dirty |= values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= values.Count > 0;
            values.Clear();
        }
    }

    /// <summary>Writes the store: a .tmp beside the file (mode 0600), flushed to disk, renamed over the old file.</summary>
    public void Save()
    {
        if (FilePath == null) return;
        // One save at a time: two would share the .tmp file. Values stay settable meanwhile.
        lock (saveGate) SaveNow(FilePath);
    }

    private void SaveNow(string filePath)
    {
        byte[] bytes;
        lock (gate)
        {
            bytes = Serialize();
            // Cleared under the same lock as the snapshot: a value put while the file is being
            // written sets the flag again, so the next SaveIfChanged picks it up.
            dirty = false;
        }
        // GetFullPath lets a bare file name work, whose own directory part is empty.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        var tmp = filePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(tmp, options))
        {
            stream.Write(bytes);
            // The bytes must be on disk before the rename, or a crash could leave the real name on
            // an incomplete file.
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, filePath, overwrite: true);
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfChanged()
    {
        bool changed;
        lock (gate) changed = dirty;
        if (changed) Save();
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
    }

    /// <summary>
    /// The caller holds the gate, since this enumerates the live dictionary. Each value is wrapped
    /// in an object that names its type, such as "volume": {"float": "0.5"}, which Load reads back.
    /// Sorted keys make equal contents give equal bytes.
    /// </summary>
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i: writer.WriteNumber("int", i); break;
                    // Written as text because JSON numbers cannot express NaN or infinity; "R"
                    // with the invariant culture reads back as the same float under any locale.
                    case float f: writer.WriteString("float", f.ToString("R", CultureInfo.InvariantCulture)); break;
                    case string s: writer.WriteString("string", s); break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                foreach (var typed in entry.Value.EnumerateObject())
                {
                    switch (typed.Name)
                    {
                        case "int": values[entry.Name] = typed.Value.GetInt32(); break;
                        case "float": values[entry.Name] = float.Parse(typed.Value.GetString()!, CultureInfo.InvariantCulture); break;
                        case "string": values[entry.Name] = typed.Value.GetString() ?? string.Empty; break;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // A damaged store must not stop the application; keep it aside for inspection.
            StageLog.Warning("preferences file unreadable, starting empty: " + e.Message);
            // Entries before the bad one are already in, so without this the store would start
            // half filled. The changed flag stays false, so SaveIfChanged leaves the damaged file
            // alone until a value changes.
            values.Clear();
            try { File.Copy(path, path + ".bad", overwrite: true); } catch (IOException) { }
        }
    }
}
