/*
 * Pins down the stored formats of the version lists and of the resume record, because files
 * already written must stay readable. The two binary read-write layouts are compared with a
 * separate Python codec and, for the first layout, with bytes spelled out by hand; the JSON lists
 * and the record are checked by key names, key order and round trip. Damaged input must surface as
 * a GameFrameworkException. The last test covers replacing list and record on disk as a pair.
 * Small helpers at the end build lists, patch bytes and turn lists into JSON for comparison.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using QVFramework;
using QVFramework.Download;

namespace Client.Tests.Download;

public sealed class VersionListSerializerTests : IDisposable
{
    // The lists' JSON helper is a host's.
    private readonly TemporaryHost host = new();
    /// <summary>
    /// The length is above 127 on purpose, so that its prefix needs two bytes. The two Chinese
    /// characters take 6 bytes, the slash 1, the 93 accented letters 186 and the extension 7.
    /// </summary>
    private static readonly string LongPath = "资源/" + new string('é', 93) + ".bundle"; // 200 UTF-8 bytes

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the cases do not share this
    /// folder.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qv-lists-");

    /// <summary>
    /// The rows cover the edges of the format: text outside ASCII, a size of 0 and of int.MaxValue,
    /// a negative priority, entries with and without a zip path, and an empty but non-null
    /// manifest.
    /// </summary>
    public static TheoryData<string, LocalVersionList> Lists => new()
    {
        { "long non-ASCII path and a zip path", List("1.2.3", Entry("0123456789abcdef0123456789abcdef", LongPath, 1234, 2, "pack.zp"), Entry("ffffffffffffffffffffffffffffffff", "a/b.txt", 0, 5, "")) },
        { "no entries", List("9", []) },
        { "large size and negative priority", List("版本", Entry("00000000000000000000000000000000", "x", int.MaxValue, -1, "")) },
    };

    public void Dispose()
    {
        folder.Delete(true);
        host.Dispose();
    }

    [Theory]
    [MemberData(nameof(Lists))]
    public void Read_write_list_bytes_agree_with_an_independent_codec(string _, LocalVersionList list)
    {
        // Both layouts go through the same steps; they differ in that only V2 stores the priority.
        foreach (bool v2 in new[] { false, true })
        {
            GameFrameworkSerializer<LocalVersionList> serializer = v2 ? new LocalVersionListSerializerV2() : new LocalVersionListSerializer();
            string ours = Path.Combine(folder.FullName, "ours.bin");
            // Nothing here closes the stream, so the Python read that follows depends on Serialize
            // having got the bytes to disk before it returns.
            serializer.Serialize(File.Create(ours), list);
            AssertSameJson(Expected(list, v2), Python("read", ours, v2, null));

            string theirs = Path.Combine(folder.FullName, "theirs.bin");
            Python("write", theirs, v2, Expected(list, v2));
            // Comparing the raw bytes is stricter than comparing the parsed content: it also fails
            // when both sides can read each other but encode differently.
            Assert.Equal(File.ReadAllBytes(ours), File.ReadAllBytes(theirs));
            LocalVersionList back = serializer.Deserialize(File.OpenRead(theirs));
            AssertSameJson(Expected(list, v2), Describe(back));
        }
    }

    [Fact]
    public void Byte_layout_of_a_long_text_and_of_the_zip_flag()
    {
        // The priorities 3 and 4 must not show up in the expected bytes, as this layout drops
        // them.
        var list = List("v", Entry("m", LongPath, 7, 3, "abcdefg"), Entry("n", "p", 8, 4, ""));
        var stream = new MemoryStream();
        new LocalVersionListSerializer().Serialize(stream, list);
        byte[] bytes = stream.ToArray();

        // Texts carry a length prefix in 7-bit groups, low group first, counted in UTF-8 bytes:
        // 200 is 0x48 with the continuation bit set, giving 0xC8, then 0x01. Numbers are four
        // bytes, little-endian. After the size comes the zip flag as a whole number: 1 is followed
        // by the zip path with its length, 0 ends the entry with no text at all.
        byte[] expected = [
            1, (byte)'v', 2, 0, 0, 0,
            1, (byte)'m', 0xC8, 0x01, .. Encoding.UTF8.GetBytes(LongPath), 7, 0, 0, 0, 1, 0, 0, 0, 7, .. "abcdefg"u8.ToArray(),
            1, (byte)'n', 1, (byte)'p', 8, 0, 0, 0, 0, 0, 0, 0,
        ];
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Read_write_list_with_empty_version_reads_back_as_version_and_zero_entries_is_not_valid()
    {
        var stream = new MemoryStream();
        new LocalVersionListSerializer().Serialize(stream, List("", []));
        // ToArray also works on a closed MemoryStream, so reading from a fresh stream does not
        // depend on whether Serialize closed the first one.
        LocalVersionList back = new LocalVersionListSerializer().Deserialize(new MemoryStream(stream.ToArray()));
        Assert.Equal("version", back.version);
        Assert.NotNull(back.manifiest);
        Assert.Empty(back.manifiest);
        Assert.False(back.IsValid());
    }

    /// <summary>
    /// Offsets refer to the 53-byte list built in the test below: version "1" takes bytes 0 and 1,
    /// the count bytes 2 to 5, and byte 6 is the length of the MD5 text. Patching that to 0x7F asks
    /// for 127 bytes where 46 are left. Cutting three bytes removes the zip path, its length and
    /// the last byte of the flag. The row for the priority layout leaves the bytes intact and
    /// changes only the reader.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, bool> BadBytes => new()
    {
        { "cut inside an entry", b => b[..^3], false },
        { "read with the priority layout", b => b, true },
        { "negative count", b => Patch(b, 2, [0xFF, 0xFF, 0xFF, 0xFF]), false },
        { "count far beyond the bytes left", b => Patch(b, 2, [0xFF, 0xFF, 0xFF, 0x7F]), false },
        { "text longer than the file", b => Patch(b, 6, [0x7F]), false },
        { "empty file", _ => [], false },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Damaged_read_write_list_fails_with_the_serializer_message(string _, Func<byte[], byte[]> damage, bool asV2)
    {
        var stream = new MemoryStream();
        new LocalVersionListSerializer().Serialize(stream, List("1", Entry("0123456789abcdef0123456789abcdef", "a/b", 10, 0, "z")));
        byte[] bytes = damage(stream.ToArray());
        GameFrameworkSerializer<LocalVersionList> reader = asV2 ? new LocalVersionListSerializerV2() : new LocalVersionListSerializer();

        var error = Assert.Throws<GameFrameworkException>(() => reader.Deserialize(new MemoryStream(bytes)));
        // Callers get one exception type and message prefix whatever the damage, rather than the
        // reader's own end-of-stream or range errors.
        Assert.StartsWith("Serialize json exception ", error.Message);
    }

    [Fact]
    public void Writing_a_list_without_manifest_or_with_a_missing_text_fails_with_the_serializer_message()
    {
        var noManifest = new LocalVersionList { version = "1" };
        // Only md5 is left null here; path and zipPath are set, so the failure can come from
        // nothing but the missing hash.
        var noMd5 = List("1", new Resource { path = "a", zipPath = "" });
        foreach (LocalVersionList list in new[] { noManifest, noMd5 })
        {
            var error = Assert.Throws<GameFrameworkException>(() => new LocalVersionListSerializer().Serialize(new MemoryStream(), list));
            Assert.StartsWith("Serialize json exception ", error.Message);
        }
    }

    /// <summary>
    /// The last value tells whether the document must load. Validity follows from the manifest
    /// being there, not from the stored IsValid, which may be absent, false or placed before the
    /// manifest. An empty manifest is enough here, while the read-write list with zero entries
    /// reports itself as not valid.
    /// </summary>
    public static TheoryData<string, string, bool> RemoteDocuments => new()
    {
        { "shuffled keys, no IsValid, null assetsPath", """{"manifiest":[{"size":5,"assetsPath":null,"md5":"00112233445566778899aabbccddeeff","priority":2,"path":"a/b.ab","zipPath":""}],"createDate":"2026-01-01","version":"3"}""", true },
        { "IsValid false is not trusted", """{"IsValid":false,"version":"3","createDate":"","manifiest":[]}""", true },
        { "IsValid true before the manifest", """{"IsValid":true,"version":"3","createDate":"","manifiest":[{"zipPath":"","path":"x","assetsPath":["a","b"],"md5":"m","size":1,"priority":0}]}""", true },
        { "no manifiest", """{"IsValid":true,"version":"3","createDate":""}""", false },
        { "null manifiest", """{"version":"3","manifiest":null}""", false },
        { "not JSON", "GameFrameworkVersion", false },
        { "cut", """{"version":"3","manifiest":[{"path":"x",""", false },
    };

    [Theory]
    [MemberData(nameof(RemoteDocuments))]
    public void Remote_list_reads_by_key_and_needs_only_a_manifest(string _, string json, bool valid)
    {
        var serializer = new UpdatableVersionSerializer();
        var stream = new MemoryStream(Encoding.UTF8.GetBytes(json));
        if (!valid)
        {
            var error = Assert.Throws<GameFrameworkException>(() => serializer.Deserialize(stream));
            Assert.StartsWith("Serialize json exception ", error.Message);
            return;
        }

        UpdatableVersionList list = serializer.Deserialize(stream);
        Assert.True(list.IsValid);
        Assert.Equal("3", list.version);
        // GetResources hands out the list's own array, not a copy, so changes made through it
        // reach the list.
        Assert.Same(list.manifiest, list.GetResources());
    }

    [Fact]
    public void Remote_list_fields_read_from_a_shuffled_document()
    {
        // The second entry has no zipPath key, which must not stop the list from loading.
        string json = """{"manifiest":[{"size":5,"assetsPath":null,"md5":"00112233445566778899aabbccddeeff","priority":2,"path":"a/b.ab","zipPath":"z"},{"priority":1,"path":"c","md5":"m","size":7,"assetsPath":["x"]}],"version":"3"}""";
        Resource[] resources = new UpdatableVersionSerializer().Deserialize(new MemoryStream(Encoding.UTF8.GetBytes(json))).GetResources();
        Assert.Equal(("a/b.ab", "00112233445566778899aabbccddeeff", 5, 2, "z"), (resources[0].path, resources[0].md5, resources[0].size, resources[0].priority, resources[0].zipPath));
        Assert.Null(resources[0].assetsPath);
        Assert.Equal(["x"], resources[1].assetsPath!);
        // CompressedSize and CompressedMd5 give the same values as size and md5.
        Assert.Equal(7, resources[1].CompressedSize);
        Assert.Equal("m", resources[1].CompressedMd5);
    }

    [Fact]
    public void Remote_list_not_marked_valid_refuses_its_resources()
    {
        var error = Assert.Throws<GameFrameworkException>(() => new UpdatableVersionList().GetResources());
        Assert.Equal("Data is invalid.", error.Message);
        var list = new UpdatableVersionList();
        // The flag cannot be forced: setting it to true throws while no manifest has been
        // assigned.
        Assert.Throws<GameFrameworkException>(() => list.IsValid = true);
    }

    [Fact]
    public void Json_lists_write_their_keys_in_the_documented_order_and_read_back()
    {
        var entry = Entry("00112233445566778899aabbccddeeff", LongPath, 3, 1, "");
        entry.assetsPath = ["Assets/a.prefab"];

        var builtIn = new MemoryStream();
        new ReadOnlyVersionListSerializer().Serialize(builtIn, List("2", entry));
        using (JsonDocument document = JsonDocument.Parse(builtIn.ToArray()))
        {
            // The spelling "manifiest" is the key in the stored documents, so correcting it would
            // break reading them.
            Assert.Equal(["version", "manifiest"], Keys(document.RootElement));
            Assert.Equal(["zipPath", "path", "assetsPath", "md5", "size", "priority"], Keys(document.RootElement.GetProperty("manifiest")[0]));
        }

        LocalVersionList back = new ReadOnlyVersionListSerializer().Deserialize(new MemoryStream(builtIn.ToArray()));
        Assert.Equal(LongPath, back.manifiest![0].path);
        Assert.Equal(["Assets/a.prefab"], back.manifiest[0].assetsPath!);

        // Initializers run in the order written, so manifiest must come before IsValid, whose
        // setter throws without a manifest.
        var remote = new UpdatableVersionList { version = "2", createDate = "today", manifiest = [entry], IsValid = true };
        var remoteBytes = new MemoryStream();
        new UpdatableVersionSerializer().Serialize(remoteBytes, remote);
        using (JsonDocument document = JsonDocument.Parse(remoteBytes.ToArray()))
        {
            Assert.Equal(["IsValid", "version", "createDate", "manifiest"], Keys(document.RootElement));
        }

        Assert.True(new UpdatableVersionSerializer().Deserialize(new MemoryStream(remoteBytes.ToArray())).IsValid);
    }

    [Fact]
    public void Resume_record_writes_its_keys_in_order_and_group_keys_come_back_as_numbers()
    {
        // The total length is above int.MaxValue (2,147,483,647), so a 32-bit field anywhere on
        // the way would fail the test. The two groups add up to the totals: 2 + 1 files, and 10 +
        // 4,999,999,990 bytes.
        var record = new ResourceManager.RecordInfo { versionMD5 = "abc", downloadedCount = 3, downloadedLength = 5_000_000_000 };
        record.groupRecordInfos[1] = new GroupRecordInfo { downloadedCount = 2, downloadedLength = 10 };
        record.groupRecordInfos[12] = new GroupRecordInfo { downloadedCount = 1, downloadedLength = 4_999_999_990 };
        var stream = new MemoryStream();
        VersionListFiles.WriteRecordInfo(stream, record);
        byte[] bytes = stream.ToArray();

        using (JsonDocument document = JsonDocument.Parse(bytes))
        {
            Assert.Equal(["versionMD5", "downloadedCount", "downloadedLength", "groupRecordInfos"], Keys(document.RootElement));
            // JSON object keys are texts, so the group numbers are written as strings and parsed
            // on reading; a key such as "one" makes the read throw, as checked at the end.
            Assert.Equal(["1", "12"], Keys(document.RootElement.GetProperty("groupRecordInfos")));
            Assert.Equal(["downloadedCount", "downloadedLength"], Keys(document.RootElement.GetProperty("groupRecordInfos").GetProperty("1")));
        }

        ResourceManager.RecordInfo back = VersionListFiles.ReadRecordInfo(bytes);
        Assert.Equal(("abc", 3, 5_000_000_000L), (back.versionMD5, back.downloadedCount, back.downloadedLength));
        Assert.Equal(4_999_999_990L, back.groupRecordInfos[12].downloadedLength);

        ResourceManager.RecordInfo empty = VersionListFiles.ReadRecordInfo("""{"versionMD5":"x","downloadedCount":0,"downloadedLength":0,"groupRecordInfos":{}}"""u8.ToArray());
        Assert.Empty(empty.groupRecordInfos);
        Assert.Throws<GameFrameworkException>(() => VersionListFiles.ReadRecordInfo("""{"groupRecordInfos":{"one":{}}}"""u8.ToArray()));
    }

    [Fact]
    public void List_and_record_are_replaced_whole_or_not_at_all()
    {
        string list = Path.Combine(folder.FullName, "AssetBundle.json");
        string record = Path.Combine(folder.FullName, "RecordInfo.dat");
        File.WriteAllText(list, "old list");
        File.WriteAllText(record, "old record");

        // The list is written without error and only the record fails, yet the old list must
        // survive. Both contents therefore have to be complete before either file is replaced.
        Assert.ThrowsAny<Exception>(() => VersionListFiles.ReplaceListAndRecord(
            list, s => new LocalVersionListSerializer().Serialize(s, List("2", Entry("m", "a", 1, 0, ""))),
            record, _ => throw new IOException("disk full")));
        Assert.Equal("old list", File.ReadAllText(list));
        Assert.Equal("old record", File.ReadAllText(record));

        var newRecord = new ResourceManager.RecordInfo { versionMD5 = "v2", downloadedCount = 1, downloadedLength = 1 };
        VersionListFiles.ReplaceListAndRecord(
            list, s => new LocalVersionListSerializer().Serialize(s, List("2", Entry("m", "a", 1, 0, ""))),
            record, s => VersionListFiles.WriteRecordInfo(s, newRecord));
        Assert.Equal("a", new LocalVersionListSerializer().Deserialize(File.OpenRead(list)).manifiest![0].path);
        Assert.Equal("v2", VersionListFiles.ReadRecordInfo(File.ReadAllBytes(record)).versionMD5);
        // The temporary files written beside the targets must be gone after a successful
        // replacement.
        Assert.False(File.Exists(list + ".tmp"));
        Assert.False(File.Exists(record + ".tmp"));
    }

    /// <summary>
    /// With no entries this gives an empty manifest, not a null one; a test that needs null builds
    /// its list by hand.
    /// </summary>
    private static LocalVersionList List(string version, params Resource[] entries) => new() { version = version, manifiest = [.. entries] };

    /// <summary>
    /// Leaves assetsPath null; only the JSON tests fill it in.
    /// </summary>
    private static Resource Entry(string md5, string path, int size, int priority, string zipPath) =>
        new() { md5 = md5, path = path, size = size, priority = priority, zipPath = zipPath };

    /// <summary>
    /// Overwrites bytes in a copy without changing the length. The patch must fit between the
    /// offset and the end, or CopyTo throws.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, byte[] with)
    {
        byte[] copy = (byte[])bytes.Clone();
        with.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// DeepEquals ignores spacing and the order of keys within an object, so the output of Python
    /// and .NET can be compared; the order of the entries still counts.
    /// </summary>
    private static void AssertSameJson(string expected, string actual) =>
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(actual)), expected + " <> " + actual);

    /// <summary>
    /// Returns the names in document order, which is what lets the tests check the order of
    /// writing.
    /// </summary>
    private static string[] Keys(JsonElement element) => [.. element.EnumerateObject().Select(p => p.Name)];

    /// <summary>
    /// Describes what a list should look like after a round trip, not as it was passed in: an empty
    /// version becomes "version", and the priority becomes 0 in the layout that does not store it.
    /// </summary>
    private static string Expected(LocalVersionList list, bool v2) => JsonSerializer.Serialize(new
    {
        version = string.IsNullOrEmpty(list.version) ? "version" : list.version,
        entries = list.manifiest!.Select(e => new { e.md5, e.path, e.size, priority = v2 ? e.priority : 0, e.zipPath }),
    });

    /// <summary>
    /// Unlike Expected, this adjusts nothing, so a wrong default set by the reader shows up as a
    /// difference. A null zipPath, for example, would not match the expected empty text.
    /// </summary>
    private static string Describe(LocalVersionList list) => JsonSerializer.Serialize(new
    {
        list.version,
        entries = list.manifiest!.Select(e => new { e.md5, e.path, e.size, e.priority, e.zipPath }),
    });

    /// <summary>
    /// In "read" mode the result is the file's content as JSON and input is null; in "write" mode
    /// input is the JSON to encode into the file.
    /// </summary>
    private string Python(string mode, string path, bool v2, string? input) => PythonListCodec.Run(folder.FullName, mode, path, v2, input);
}
