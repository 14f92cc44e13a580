/*
 * Tests the binary asset catalog: entries are written to bytes, read back as a location map, and
 * compared with hand-made bytes, with a separate Python codec and with the entries themselves.
 * Read and Write wrap the serializer for nearly all of the tests, and Fixture makes large seeded
 * catalogs along with a JSON description for the script. Write may replace the dependency lists of
 * the entries it is given, so a test that needs the untouched lists builds them again. Damaged
 * input has to end in InvalidDataException, without large allocations.
 */
using System.Text;
using System.Text.Json.Nodes;
using Client.Tests.Startup;
using QV.Asset;
using QVFramework;
using Stage;

namespace Client.Tests.Assets;

/// <summary>
/// A key type of the tests' own, for keys that are neither text, number nor hash. As a record it
/// compares by value, so two entries with equal records share one key in the map.
/// </summary>
public sealed record CatalogKeyRecord(string Name, int Slot);

public sealed class BinaryCatalogTests : IDisposable
{
    private static readonly JsonHelper Mapper = new();
    /// <summary>
    /// The random part keeps test instances that run side by side out of each other's files;
    /// Dispose deletes the folder with its contents.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qv-catalog-" + Guid.NewGuid().ToString("N"));

    // The JSON helper that writes the fixtures' keys is a host's.
    private readonly TemporaryHost host = new();

    /// <summary>
    /// Runs before the first instance is made, so the key type is registered before a fixture
    /// holding such keys is written or read.
    /// </summary>
    static BinaryCatalogTests() => AssetTypes.RegisterKeyType(typeof(CatalogKeyRecord));

    public BinaryCatalogTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        Directory.Delete(folder, true);
        host.Dispose();
    }

    /// <summary>
    /// Removes the spaces that group the hex digits for the reader; two digits make one byte, and
    /// an odd number of digits would throw FormatException.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    private static ResourceLocationMap Read(byte[] bytes) =>
        CustomCatalogSerializer.CustomDeserializeStream(new BinaryReader(new MemoryStream(bytes), Encoding.UTF8));

    /// <summary>
    /// Serializes to memory and disposes the writer before the bytes are taken. The entries can
    /// come back changed: a list of several dependencies is replaced by one set key.
    /// </summary>
    private static byte[] Write(List<ContentCatalogEntry> entries)
    {
        var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true)) CustomCatalogSerializer.CustomSerializeToStream(entries, writer);
        return stream.ToArray();
    }

    /// <summary>
    /// A complete catalog of 63 bytes. Other tests damage it by replacing pieces of this text,
    /// spaces included, so regrouping the digits would make a Replace find nothing and leave the
    /// catalog intact.
    /// </summary>
    private const string Golden = "01000000 0161 01000000 0150 01000000 00 00 01000000 00000000 022f62 01000000 01 ffffffff 016b "
        + "01000000 00000000 0000 0000 00000000 00 0100 00000000";

    [Fact]
    public void The_smallest_catalog_reads_to_one_key_with_one_location()
    {
        var bytes = Hex(Golden);
        Assert.Equal(63, bytes.Length);

        var map = Read(bytes);

        var (key, list) = Assert.Single(map.Locations);
        Assert.Equal("k", key);
        var location = Assert.Single(list);
        Assert.Equal("a/b", location.InternalId);
        Assert.Equal("P", location.ProviderId);
        Assert.Equal(typeof(object), location.ResourceType);
        Assert.Equal("k", location.PrimaryKey);
        Assert.False(location.HasDependencies);
        Assert.Empty(location.Dependencies);
        Assert.Equal(0, location.DependencyHashCode);
        Assert.Equal(string.Empty, map.LocatorId);
    }

    /// <summary>
    /// Each case spoils one value of the valid catalog. Counts are little-endian 32-bit numbers at
    /// the front: ffffffff reads as -1 and ffffff7f as 2,147,483,647, which must be refused before
    /// memory is reserved for it. Eight hex digits are four bytes, so the slices swap exactly one
    /// number.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "primary key index out of range", Golden.Replace("0000 0000 00000000 00 0100", "0000 0000 05000000 00 0100") },
        { "provider index out of range", Golden.Replace("00000000 0000 0000 00000000 00", "00000000 0200 0000 00000000 00") },
        { "location index out of range", Golden[..^8] + "09000000" },
        { "prefix index out of range", Golden.Replace("00000000 022f62", "03000000 022f62") },
        { "negative count", "ffffffff" + Golden[8..] },
        { "huge count", "ffffff7f" + Golden[8..] },
        { "tag above 6", Golden.Replace("01 ffffffff 016b", "00 07 000000 00") },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_catalog_gives_the_format_error(string why, string hex)
    {
        // Throws demands this exact type, so an end-of-stream or index error escaping from the
        // reader fails the test too.
        var e = Assert.Throws<InvalidDataException>(() => Read(Hex(hex)));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    [Fact]
    public void Zero_keys_and_zero_locations_read_as_an_empty_map()
    {
        Assert.Empty(Read(Hex("00000000 00000000 00000000 00000000 00000000 00000000")).Locations);
    }

    [Fact]
    public void Every_truncation_and_random_flips_give_only_the_format_error_within_bounded_allocation()
    {
        var bytes = Write(Fixture(120, seed: 5).Entries);
        // The whole catalog has to read without error first; otherwise the failures of the cuts
        // below would prove nothing.
        Read(bytes);
        // Tries each length from 0 to one byte short of the whole; even the loss of the last byte
        // must be noticed.
        for (var cut = 0; cut < bytes.Length; cut++) AssertFormatErrorOrMap(bytes.AsSpan(0, cut).ToArray(), mustFail: true);
        var random = new Random(11);
        using var quiet = new CaptureSink();
        for (var round = 0; round < 400; round++)
        {
            var copy = (byte[])bytes.Clone();
            // Flips one to four single bits, by round: round 0 flips one and round 3 four. The
            // result may still be a readable catalog, so success is allowed here, while another
            // kind of exception is not.
            for (var f = 0; f < 1 + round % 4; f++) copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
            AssertFormatErrorOrMap(copy, mustFail: false);
        }
    }

    /// <summary>
    /// Reads the bytes and accepts a map, unless mustFail is set, or InvalidDataException; other
    /// exceptions pass through and fail the test. The allocation check runs in both cases.
    /// </summary>
    private static void AssertFormatErrorOrMap(byte[] bytes, bool mustFail)
    {
        // Counts this thread's allocations, so tests running in parallel do not disturb the
        // figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            Read(bytes);
            Assert.False(mustFail, $"a cut at {bytes.Length} read as a catalog");
        }
        catch (InvalidDataException)
        {
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A fixed 256 KiB plus 64 bytes per input byte: a 1,000-byte input may use 326,144 bytes.
        // An array sized from a corrupt count would go far beyond that.
        Assert.True(allocated < 256 * 1024 + 64L * bytes.Length, $"{allocated} bytes allocated reading {bytes.Length}");
    }

    /// <summary>
    /// The rest keeps its separator, so prefix and rest join without adding one. Ids split at the
    /// last slash; text keys with an underscore split at the first one, so "a_b/c" gives "a_b" and
    /// "/c" as an id but "a" and "_b/c" as a key. A separator in first place would leave an empty
    /// prefix, so such a text is stored whole with index -1.
    /// </summary>
    public static TheoryData<string, bool, int, string> Splits => new()
    {
        // text, as internal id (else text key), prefix index expected (-1 whole), rest
        { "Assets/ui/icons/sword.png", true, 0, "/sword.png" },
        { "ui_icon_sword", false, 0, "_icon_sword" },
        { "/top", true, -1, "/top" },
        { "_top", false, -1, "_top" },
        { "a_b/c", true, 0, "/c" },
        { "a_b/c", false, 0, "_b/c" },
        { "plain", true, -1, "plain" },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Texts_split_at_their_separator_and_read_back_unchanged(string text, bool asId, int prefix, string rest)
    {
        // The text under test is the one text here with a separator to split at; its companion is
        // the number 1 or the plain "x". The prefix table therefore holds at most one entry, and
        // index 0 must be its own.
        var entries = new List<ContentCatalogEntry>
        {
            asId ? new(typeof(TextAsset), text, "P", new object[] { 1 }) : new(typeof(TextAsset), "x", "P", new object[] { text }),
        };
        var bytes = Write(entries);
        var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        // Sections follow one another without offsets, so the earlier ones have to be read, in
        // this order, to reach the one under test.
        var prefixes = BinaryExtension.ReadArray(r, null);
        BinaryExtension.ReadArray(r, null);
        BinaryExtension.ReadTypeArray(r);
        if (asId)
        {
            Assert.Equal(1, r.ReadInt32());
        }
        else
        {
            // Internal ids lie before the keys and are skipped by reading them; they need the
            // prefix table to be rebuilt.
            BinaryExtension.ReadArray(r, prefixes);
            Assert.Equal(1, r.ReadInt32());
            // A key starts with a tag for its kind, and 1 marks text; internal ids have no tag.
            Assert.Equal(1, r.ReadByte());
        }
        Assert.Equal(prefix, r.ReadInt32());
        Assert.Equal(rest, r.ReadString());
        if (prefix >= 0) Assert.Equal(text[..^rest.Length], prefixes[prefix]);

        var location = Read(bytes).Locations.Single().Value.Single();
        Assert.Equal(asId ? text : "x", location.InternalId);
        // The primary key is text even where the key was a number, so 1 reads back as "1".
        Assert.Equal(asId ? "1" : text, location.PrimaryKey);
    }

    [Fact]
    public void A_shared_prefix_is_stored_once()
    {
        var bytes = Write(new List<ContentCatalogEntry>
        {
            new(typeof(TextAsset), "Assets/ui/a", "P", new object[] { "Assets/ui/k1" }),
            new(typeof(TextAsset), "Assets/ui/b", "P", new object[] { "Assets/ui/k2" }),
        });
        var prefixes = BinaryExtension.ReadArray(new BinaryReader(new MemoryStream(bytes)), null);
        // Two ids and two keys share the same beginning, yet the table holds it once.
        Assert.Equal(new[] { "Assets/ui" }, prefixes);
    }

    [Fact]
    public void Dependency_sets_collapse_into_one_stable_key_per_set()
    {
        // A function and not a list, because Write replaces dependency lists in place: the second
        // Write below needs entries that were not changed by the first.
        static List<ContentCatalogEntry> Entries() => new()
        {
            new(typeof(IAssetBundleResource), "x.bundle", "B", new object[] { "x" }),
            new(typeof(IAssetBundleResource), "y.bundle", "B", new object[] { "y" }),
            new(typeof(TextAsset), "one", "A", new object[] { "one" }, new object[] { "x", "y", "x" }),
            new(typeof(TextAsset), "two", "A", new object[] { "two" }, new object[] { "x", "y" }),
            new(typeof(TextAsset), "three", "A", new object[] { "three" }, new object[] { "y", "x" }),
            new(typeof(TextAsset), "four", "A", new object[] { "four" }, new object[] { "y" }),
        };
        var entries = Entries();
        // The expected set key: multiply by 31 and add the next key's hash, with overflow wrapping
        // around. The order of the keys counts, so x,y and y,x give different keys.
        var xy = unchecked(CustomCatalogSerializer.StableHash("x") * 31 + CustomCatalogSerializer.StableHash("y"));
        var yx = unchecked(CustomCatalogSerializer.StableHash("y") * 31 + CustomCatalogSerializer.StableHash("x"));

        var bytes = Write(entries);

        // x,y,x and x,y end in the same key because a repeated dependency does not count towards
        // the hash. A single dependency, as in "four", keeps its own key and gets no set.
        Assert.Equal(new object[] { xy }, entries[2].Dependencies);
        Assert.Equal(new object[] { xy }, entries[3].Dependencies);
        Assert.Equal(new object[] { yx }, entries[4].Dependencies);
        Assert.Equal(new object[] { "y" }, entries[5].Dependencies);
        Assert.Equal(bytes, Write(Entries()));

        var map = Read(bytes);
        // Six keys from the entries plus the two set keys, for x,y and for y,x.
        Assert.Equal(8, map.Count);
        Location(map, "one", out var one);
        Assert.Equal(xy, one.DependencyHashCode);
        // Although the repeat is left out of the hash, the stored list for "one" still has x twice
        // and in its first order.
        Assert.Equal(new[] { "x.bundle", "y.bundle", "x.bundle" }, one.Dependencies.Select(d => d.InternalId));
        Location(map, "three", out var three);
        Assert.Equal(new[] { "y.bundle", "x.bundle" }, three.Dependencies.Select(d => d.InternalId));
        Location(map, "four", out var four);
        Assert.Equal(CustomCatalogSerializer.StableHash("y"), four.DependencyHashCode);
        Assert.Equal("y.bundle", Assert.Single(four.Dependencies).InternalId);
    }

    [Fact]
    public void A_set_hash_equal_to_a_key_of_the_catalog_moves_to_a_free_value()
    {
        var xy = unchecked(CustomCatalogSerializer.StableHash("x") * 31 + CustomCatalogSerializer.StableHash("y"));
        // The entry "taken" uses as its own key the very number that the set x,y would hash to,
        // which forces the collision.
        var entries = new List<ContentCatalogEntry>
        {
            new(typeof(IAssetBundleResource), "x.bundle", "B", new object[] { "x" }),
            new(typeof(IAssetBundleResource), "y.bundle", "B", new object[] { "y" }),
            new(typeof(TextAsset), "taken", "A", new object[] { xy }),
            new(typeof(TextAsset), "one", "A", new object[] { "one" }, new object[] { "x", "y" }),
        };
        var map = Read(Write(entries));
        Assert.Equal("taken", Assert.Single(map.Locations[xy]).InternalId);
        Location(map, "one", out var one);
        // The set key moves up by one, and "taken" stays alone under its number; sharing it would
        // have made "taken" a dependency of "one".
        Assert.Equal(xy + 1, one.DependencyHashCode);
        Assert.Equal(new[] { "x.bundle", "y.bundle" }, one.Dependencies.Select(d => d.InternalId));
    }

    /// <summary>
    /// Cases are functions, so the entries, among them a list of 65,536, are built when the test
    /// runs. That count is one more than an unsigned 16-bit number can hold.
    /// </summary>
    public static TheoryData<string, Func<List<ContentCatalogEntry>>> WriterErrors => new()
    {
        { "entry without key", () => new() { new(typeof(TextAsset), "a", "A", Array.Empty<object>()) } },
        { "dependency naming no entry", () => new() { new(typeof(TextAsset), "a", "A", new object[] { "a" }, new object[] { "p", "q" }) } },
        { "more than 65535 locations under one key", () => Enumerable.Range(0, 65_536).Select(i => new ContentCatalogEntry(typeof(TextAsset), "a", "A", new object[] { "k" })).ToList() },
        { "key of no codec", () => new() { new(typeof(TextAsset), "a", "A", new object[] { 1.5 }) } },
    };

    [Theory]
    [MemberData(nameof(WriterErrors))]
    public void The_writer_refuses_what_the_format_cannot_hold(string why, Func<List<ContentCatalogEntry>> entries)
    {
        var e = Record.Exception(() => Write(entries()));
        // Record.Exception gives null if nothing was thrown; null matches neither type, so a
        // writer that accepts the entries fails here with the case's name.
        Assert.True(e is InvalidDataException or NotSupportedException, why + ": " + e);
    }

    [Fact]
    public void An_unknown_type_reads_as_the_general_object_type()
    {
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // Written by hand in section order: no prefixes, one provider, one type, and one
            // internal id with prefix index -1 for a whole text. The assembly is a real one, so
            // the type name is the part that cannot be found.
            w.Write(0);
            w.Write(1);
            w.Write("P");
            w.Write(1);
            w.Write(typeof(TextAsset).Assembly.FullName!);
            w.Write("No.Such.Type");
            w.Write(1);
            w.Write(-1);
            w.Write("a");
        }
        // The remaining sections are the same bytes as the end of the Golden catalog, from its key
        // section on.
        var bytes = stream.ToArray().Concat(Hex("01000000 01 ffffffff 016b 01000000 00000000 0000 0000 00000000 00 0100 00000000")).ToArray();
        Assert.Equal(typeof(object), Read(bytes).Locations["k"].Single().ResourceType);
    }

    [Fact]
    public void An_independent_encoder_and_decoder_agree_with_ours_both_ways()
    {
        // The JSON is built together with the entries and before Write runs, so the script starts
        // from the original dependency lists and must work out the set keys itself.
        var (entries, python) = Fixture(1000, seed: 3);
        var fixture = Path.Combine(folder, "fixture.json");
        File.WriteAllText(fixture, python.ToJsonString());
        var script = ExternalTool.SourceFile("tests/Client.Tests/assets/catalog_codec.py");

        var ours = Write(entries);
        var oursPath = Path.Combine(folder, "ours.bytes");
        File.WriteAllBytes(oursPath, ours);
        var theirsPath = Path.Combine(folder, "theirs.bytes");
        ExternalTool.Run("python3", new[] { script, "encode", fixture, theirsPath });
        var theirs = File.ReadAllBytes(theirsPath);

        // Compared before the content, so a difference in length is reported with its two numbers.
        Assert.Equal(ours.Length, theirs.Length);
        Assert.True(ours.AsSpan().SequenceEqual(theirs), "the two writers give different bytes");

        // Crosses over: the script decodes our bytes while our reader takes the script's.
        // DeepEquals compares arrays in order, so both readers must also list keys and locations
        // in the same sequence.
        var decoded = JsonNode.Parse(ExternalTool.Run("python3", new[] { script, "decode", oursPath }))!;
        var read = Dump(Read(theirs));
        Assert.True(JsonNode.DeepEquals(decoded, read), "the two readers disagree");

        // What was written is what the entries said.
        var map = Read(ours);
        // Built again from the same count and seed, because Write has replaced the dependency
        // lists in the first copy.
        var original = Fixture(1000, seed: 3).Entries;
        for (var i = 0; i < original.Count; i++)
        {
            var e = original[i];
            // Several entries can stand under one key, so the location is picked by internal id
            // and provider.
            var location = map.Locations[e.Keys[0]].First(l => l.InternalId == e.InternalId && l.ProviderId == e.Provider);
            Assert.Equal(e.ResourceType, location.ResourceType);
            // Lists that are one set share one set key, so compare as sets.
            Assert.Equal(e.Dependencies.Select(d => map.Locations[d][0].InternalId).ToHashSet(), location.Dependencies.Select(d => d.InternalId).ToHashSet());
        }
    }

    [Fact]
    public void The_developer_conversion_writes_a_catalog_that_reads_back_the_same_keys()
    {
        using var test = new TemporaryHost();
        var source = new List<ContentCatalogEntry>
        {
            new(typeof(IAssetBundleResource), "ro/ui.bundle", "B", new object[] { "ui.bundle" }),
            new(typeof(TextAsset), "title", "A", new object[] { "title" }, new object[] { "ui.bundle" }),
        };
        // The component reads its input from this folder, so the JSON catalog has to be in place
        // before the conversion is started.
        File.WriteAllText(Path.Combine(folder, "catalog_server.json"), ContentCatalogData.ToJson("server", source));
        var tester = new SceneObject(test.Host, "tester").AddComponent<QV.Asset.CatalogUtility.CatalogLoaderTester>();
        tester.Folder = folder;
        using var log = new CaptureSink();

        tester.DoSerializeTest();

        foreach (var line in new[] { "Read original used time ", "Write file used time ", "Read file used time " })
            Assert.Contains(log.Lines, l => l.Message.StartsWith(line, StringComparison.Ordinal) && l.Message.EndsWith(" ms", StringComparison.Ordinal));
        // Reads the converted file with the normal reader, so the check covers the bytes on disk
        // and not just the log lines.
        var map = Read(File.ReadAllBytes(Path.Combine(folder, "custom_catalog.bytes")));
        Assert.Equal("ro/ui.bundle", Assert.Single(map.Locations["title"].Single().Dependencies).InternalId);
    }

    /// <summary>
    /// Single also asserts that the key has exactly one location; a missing or shared key throws.
    /// </summary>
    private static void Location(ResourceLocationMap map, string key, out IResourceLocation location) => location = map.Locations[key].Single();

    /// <summary>
    /// Labels the value with its kind, because the number 7 as ushort, uint and int makes three
    /// different keys that plain JSON would merge. Other types are given as assembly name, type
    /// name and their JSON text.
    /// </summary>
    private static JsonNode KeyNode(object key) => key switch
    {
        string s => new JsonObject { ["s"] = s },
        ushort u => new JsonObject { ["u16"] = u },
        uint u => new JsonObject { ["u32"] = u },
        int i => new JsonObject { ["i32"] = i },
        Hash128 h => new JsonObject { ["h128"] = h.ToString() },
        _ => new JsonObject { ["obj"] = new JsonArray(key.GetType().Assembly.FullName, key.GetType().FullName, Mapper.ToJson(key)) },
    };

    private static JsonArray Dump(ResourceLocationMap map)
    {
        var result = new JsonArray();
        foreach (var (key, list) in map.Locations)
        {
            var locations = new JsonArray();
            // The cast gives access to DependencyKey, the stored key itself; comparing just the
            // resolved dependencies would hide a different set key. A location without
            // dependencies has null here.
            foreach (var l in list.Cast<CustomCatalogSerializer.CompactLocation>())
                locations.Add(new JsonObject
                {
                    ["id"] = l.InternalId,
                    ["provider"] = l.ProviderId,
                    ["type"] = new JsonArray(l.ResourceType.Assembly.FullName, l.ResourceType.FullName),
                    ["primary"] = l.PrimaryKey,
                    ["dep"] = l.DependencyKey == null ? null : KeyNode(l.DependencyKey),
                    ["depHash"] = l.DependencyHashCode,
                });
            result.Add(new JsonObject { ["key"] = KeyNode(key), ["locations"] = locations });
        }
        return result;
    }

    /// <summary>Bundles, then assets of every id and key shape, with dependency lists x,y,x / x,y / y,x / one / none.</summary>
    private static (List<ContentCatalogEntry> Entries, JsonObject Python) Fixture(int count, int seed)
    {
        // The same count and seed repeat the same entries. The draws come in a fixed sequence, so
        // adding one in the loop shifts the values of later entries.
        var random = new Random(seed);
        var entries = new List<ContentCatalogEntry>();
        // Bundles count towards the total: a fixture of 120 has 20 bundles and 100 assets. They
        // come first so that the assets can name them as dependencies.
        const int bundles = 20;
        for (var b = 0; b < bundles; b++)
            entries.Add(new(typeof(IAssetBundleResource), $"{{Root}}/bundles/b{b}.bundle", "QV.Asset.QVAssetBundleProvider", new object[] { $"b{b}.bundle" }));
        for (var i = bundles; i < count; i++)
        {
            // The remainders mix the shapes. Entry 20 gets the id "Assets/ui/icons/i20.png", the
            // key "ui_icon_20", a hash as second key and the dependencies x,y,x. The last shape
            // uses i % 7, so different entries repeat the same id.
            var id = (i % 5) switch
            {
                0 => $"Assets/ui/icons/i{i}.png",
                1 => $"noslash{i}",
                2 => $"_lead{i}",
                3 => $"a_b/c{i}",
                _ => $"Assets/ui/icons/i{i % 7}.png",
            };
            var keys = new List<object>
            {
                (i % 4) switch { 0 => $"ui_icon_{i}", 1 => $"/root{i}", 2 => $"plain{i}", _ => i * 7 },
            };
            // Adds a second key of another kind; a remainder of 5 adds none. The small ranges and
            // "shared_key" put several entries under one key.
            switch (i % 6)
            {
                case 0: keys.Add((ushort)(i % 300)); break;
                case 1: keys.Add((uint)i * 1000u); break;
                case 2: keys.Add(new Hash128((ulong)i, (ulong)random.NextInt64())); break;
                case 3: keys.Add(new CatalogKeyRecord("n" + (i % 9), i % 9)); break;
                case 4: keys.Add("shared_key"); break;
            }
            string X() => $"b{random.Next(bundles)}.bundle";
            // Drawn separately, so x and y can be the same bundle; a list written as x,y may then
            // hold one bundle twice.
            var x = X();
            var y = X();
            var deps = (i % 5) switch
            {
                0 => new object[] { x, y, x },
                1 => new object[] { x, y },
                2 => new object[] { y, x },
                3 => new object[] { x },
                _ => Array.Empty<object>(),
            };
            var type = i % 3 == 0 ? typeof(Sprite) : typeof(TextAsset);
            entries.Add(new(type, id, "QV.Asset.QVBundledAssetProvider", keys, deps));
        }
        // Describes the entries for the script in the same order, since the two encoders can match
        // byte for byte only if they meet texts and keys in the same sequence.
        var python = new JsonArray();
        foreach (var e in entries)
            python.Add(new JsonObject
            {
                ["id"] = e.InternalId,
                ["provider"] = e.Provider,
                ["type"] = new JsonArray(e.ResourceType.Assembly.FullName, e.ResourceType.FullName),
                ["keys"] = new JsonArray(e.Keys.Select(KeyNode).ToArray()),
                ["deps"] = new JsonArray(e.Dependencies.Select(KeyNode).ToArray()),
            });
        return (entries, new JsonObject { ["entries"] = python });
    }
}
