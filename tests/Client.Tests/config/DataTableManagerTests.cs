/*
 * Checks how DataTableManager turns a path into records: which adapter method it asks, how BSON
 * and JSON are parsed, how errors are worded and how the language enters a path. Each test puts
 * bytes or text into a TableAdapter, selects a format if it needs one other than the initial BSON,
 * and loads through the synchronous, awaitable or callback methods. Results are compared together
 * with the adapter's Asked list, which tells whether and in what order files were requested. The
 * adapter, format and language are the manager's shared state, so a fresh host is set up for each
 * test. Some tables come from the Bson helper, others from external tools or are assembled byte by
 * byte.
 */
using System.Text;
using Client.Tests.Startup;
using Newtonsoft.Json.Linq;
using QV.Config;
using Stage;
using TestSupport;

namespace Client.Tests.Config;

public sealed class DataTableManagerTests : IDisposable
{
    /// <summary>
    /// Covers the values most easily lost between formats: a price beyond the 32-bit range,
    /// non-ASCII text, an empty and a null name, an exponent, a null reward, missing members and
    /// the unknown member "Extra", which must be ignored.
    /// </summary>
    private const string Records = """
        [
          {"Id": 1, "Name": "木剑", "Price": 5000000000, "Weight": 1.5, "Tags": ["wood", "melee"], "Reward": {"Kind": "gold", "Amount": 10}},
          {"Id": 2, "Name": "", "Price": -1, "Weight": 0.25, "Tags": [], "Reward": null},
          {"Id": 3, "Name": null, "Price": 0, "Weight": 2e-3, "Extra": "ignored"}
        ]
        """;

    // The tables' state is the host's: each test starts from a host of its own, whose log it reads.
    private readonly HostLogCapture capture = new();
    private readonly TableAdapter adapter = new();

    public DataTableManagerTests()
    {
        // The field initializers have already run, so the adapter is set on the new host and not
        // on that of an earlier test.
        DataTableManager.SetLoadAdapter(adapter);
    }

    public void Dispose() => capture.Dispose();

    [Fact]
    public void Tables_written_by_python_bson_and_by_jq_load_to_equal_records()
    {
        // Takes the JSON array from standard input, wraps it under "data", the member that
        // DataTable reads its records from, and writes the BSON to standard output as raw bytes.
        // The jq call below wraps the array in the same way.
        string script = "import sys, json, bson; sys.stdout.buffer.write(bson.encode({'data': json.load(sys.stdin)}))";
        adapter.Bytes["t.bson"] = ExternalTool.Run(PythonWithBson(), ["-c", script], Encoding.UTF8.GetBytes(Records));
        adapter.Texts["t.json"] = Encoding.UTF8.GetString(ExternalTool.Run("jq", ["-c", "{data: .}"], Encoding.UTF8.GetBytes(Records)));

        List<ItemCfg> fromBson = DataTableManager.LoadTable<ItemCfg>("t.bson").Data!;
        DataTableManager.SetUseBson(false);
        List<ItemCfg> fromJson = DataTableManager.LoadTable<ItemCfg>("t.json").Data!;

        // Lines in the format of ItemCfg.ToString. A missing reward prints as a bare ":", missing
        // or empty tags as nothing, and 2e-3 as 0.002.
        string[] expected =
        [
            "1|木剑|5000000000|1.5|wood,melee|gold:10",
            "2||-1|0.25||:",
            "3||0|0.002||:",
        ];
        Assert.Equal(expected, fromBson.Select(r => r.ToString()));
        Assert.Equal(expected, fromJson.Select(r => r.ToString()));
        Assert.Equal(["bytes:t.bson", "text:t.json"], adapter.Asked);
    }

    /// <summary>
    /// The ways to start a load; they differ in where a failure comes out: thrown by the call,
    /// carried by the task, or written to the host log.
    /// </summary>
    public enum Shape
    {
        Sync,
        Awaitable,
        Callback,
    }

    /// <summary>
    /// Crosses the eight failures with the three call shapes, which gives 24 cases.
    /// </summary>
    public static TheoryData<string, Shape> Failures()
    {
        TheoryData<string, Shape> data = new();
        foreach (string name in new[] { "no adapter", "null bytes", "null text", "empty text", "json null", "msgpack", "malformed bson", "malformed json" })
        {
            foreach (Shape shape in Enum.GetValues<Shape>())
            {
                data.Add(name, shape);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Each_failure_gives_its_exact_message_in_every_call_shape_and_never_calls_back(string name, Shape shape)
    {
        const string path = "cfg/items";
        const string failed = path + " 的配置读取失败";
        // Set for failures whose message arrives as it is. It stays null for those that the
        // manager wraps, which are checked through their inner exception instead.
        string? unwrapped = null;
        Func<Exception, bool> inner = _ => true;
        switch (name)
        {
            case "no adapter":
                DataTableManager.SetLoadAdapter(null);
                unwrapped = "请先调用 DataTableManager.SetLoadAdapter 设置加载配置的Loader";
                break;
            case "null bytes":
                adapter.Bytes[path] = null;
                inner = e => e.Message == failed;
                break;
            // Nothing is registered for the path, so the adapter's lookup returns null. An empty
            // text, in the next case, has to give the same message.
            case "null text":
                DataTableManager.SetUseBson(false);
                inner = e => e.Message == failed;
                break;
            case "empty text":
                DataTableManager.SetUseBson(false);
                adapter.Texts[path] = "";
                inner = e => e.Message == failed;
                break;
            case "json null":
                DataTableManager.SetUseBson(false);
                // Valid JSON that deserializes to no container at all, so parsing succeeds and the
                // separate null check supplies the message.
                adapter.Texts[path] = "null";
                unwrapped = failed + ", dataContainer is null";
                break;
            // The type is set directly because SetUseBson only switches between two formats. The
            // NotImplementedException is wrapped like a read error.
            case "msgpack":
                DataTableManager.CurSerializerType = DataTableManager.SerializerType.MsgPack;
                inner = e => e is NotImplementedException && e.Message.Contains("MessagePack", StringComparison.Ordinal);
                break;
            case "malformed bson":
                // The data breaks off inside the document, so the BSON reader fails with a
                // JsonException, which arrives as the inner exception.
                adapter.Bytes[path] = [0x20, 0, 0, 0, 0x04, (byte)'d', 0, 0x15];
                inner = e => e is Newtonsoft.Json.JsonException;
                break;
            case "malformed json":
                DataTableManager.SetUseBson(false);
                adapter.Texts[path] = "{\"data\": [ {\"Id\": 1 ";
                inner = e => e is Newtonsoft.Json.JsonException;
                break;
        }

        Exception? error = null;
        bool calledBack = false;
        switch (shape)
        {
            case Shape.Sync:
                error = Record.Exception(() => DataTableManager.LoadTable<ItemCfg>(path));
                break;
            case Shape.Awaitable:
                // The call stands outside Record.ExceptionAsync: an exception thrown directly by
                // it would fail the test, so the error has to come through the returned task.
                Task<DataTable<ItemCfg>> task = DataTableManager.LoadTableAsync<ItemCfg>(path);
                error = await Record.ExceptionAsync(() => task);
                break;
            case Shape.Callback:
                // Awaiting this does not throw. The failure is read from the single Exception line
                // in the log, whose text starts with the exception type; that prefix is cut off to
                // get the message back.
                await DataTableManager.LoadTableWithCallback<ItemCfg>(path, _ => calledBack = true);
                LogLine line = Assert.Single(capture.Lines, l => l.Level == LogLevel.Exception);
                Assert.StartsWith("System.Exception: ", line.Message, StringComparison.Ordinal);
                error = new Exception(line.Message["System.Exception: ".Length..]);
                break;
        }

        Assert.False(calledBack);
        Assert.NotNull(error);
        if (unwrapped != null)
        {
            Assert.Equal(unwrapped, error.Message);
            return;
        }

        // The exception rebuilt from the log has no InnerException, and the logged text may run on
        // past the message, so only the start is compared for this shape.
        if (shape == Shape.Callback)
        {
            Assert.StartsWith(failed + "\n", error.Message, StringComparison.Ordinal);
            return;
        }

        Assert.NotNull(error.InnerException);
        Assert.True(inner(error.InnerException!), error.InnerException!.ToString());
        // A wrapped message has three parts joined by newlines: the path with the failure text,
        // the inner message and the inner stack trace.
        Assert.Equal(failed + "\n" + error.InnerException.Message + "\n" + error.InnerException.StackTrace, error.Message);
    }

    /// <summary>
    /// Each name selects one false length in an otherwise small table; the names are also matched
    /// by prefix when the table is put together.
    /// </summary>
    public static TheoryData<string> ClaimedLengths => new()
    {
        "binary of 1 GiB",
        "binary of 2 GiB",
        "negative binary",
        "string of 1 GiB",
        "record beyond its array",
        "table beyond the file",
    };

    [Theory]
    [MemberData(nameof(ClaimedLengths))]
    public void A_bson_length_beyond_the_bytes_that_remain_is_refused_before_anything_is_allocated(string claim)
    {
        static byte[] Int(int value) => BitConverter.GetBytes(value);
        // A BSON element is a type byte, the name ended by a zero byte, and the value.
        static byte[] Element(byte type, string name, params byte[][] value) => [type, .. Encoding.UTF8.GetBytes(name), 0, .. value.SelectMany(v => v)];
        // Builds a BSON document: a length that counts itself, the elements and a closing zero.
        // With no elements the body is 1 byte and the length 5. Passing a size writes that number
        // instead of the true one, which is how a false claim is made.
        static byte[] Document(int? size, params byte[][] elements)
        {
            byte[] body = [.. elements.SelectMany(e => e), 0];
            return [.. Int(size ?? body.Length + 4), .. body];
        }

        // The binary and string cases give the damaged Name element itself, while the last two
        // give a complete array entry named "0". In "record beyond its array" the entry claims
        // 0x100 = 256 bytes but really takes 13.
        byte[] record = claim switch
        {
            "binary of 1 GiB" => Element(0x05, "Name", Int(0x3FFFFFF0), [0, 1, 2, 3]),
            "binary of 2 GiB" => Element(0x05, "Name", Int(0x7FFFFFF0), [0, 1, 2, 3]),
            "negative binary" => Element(0x05, "Name", Int(-1), [0, 1, 2, 3]),
            "string of 1 GiB" => Element(0x02, "Name", Int(0x3FFFFFF0), "ab\0"u8.ToArray()),
            "record beyond its array" => Element(0x03, "0", Document(0x100, Element(0x10, "Id", Int(1)))),
            _ => Element(0x03, "0", Document(null, Element(0x10, "Id", Int(1)))),
        };
        // Entries for the record and table claims go straight into the "data" array; the other
        // elements are first wrapped in a document as entry "0". Only the table claim falsifies
        // the outermost length, with 0x40000000, which is 1 GiB.
        byte[] table = Document(claim == "table beyond the file" ? 0x40000000 : null, Element(0x04, "data", Document(null, claim.StartsWith("record", StringComparison.Ordinal) || claim.StartsWith("table", StringComparison.Ordinal) ? record : Element(0x03, "0", Document(null, record)))));
        adapter.Bytes["t.bson"] = table;

        // The counter covers the current thread only, which suffices because the load is
        // synchronous. It is read right before and after, so building the table is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Exception error = Assert.ThrowsAny<Exception>(() => DataTableManager.LoadTable<ItemCfg>("t.bson"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards the premise of the test: the input is tiny (the binary cases come to 38 bytes),
        // so any large allocation could only stem from the claimed length.
        Assert.True(table.Length < 64, table.Length + " bytes");
        Assert.IsType<Newtonsoft.Json.JsonReaderException>(error.InnerException);
        Assert.StartsWith("t.bson 的配置读取失败\nBSON ", error.Message, StringComparison.Ordinal);
        // The limit leaves room for the reader and the exception text but lies far below the
        // claims of about 1 GiB.
        Assert.True(allocated < 1_000_000, allocated + " bytes allocated");
    }

    [Fact]
    public void The_serializer_type_decides_between_bytes_and_text()
    {
        // The same path exists as bytes and as text with different ids, so 7 or 8 tells which of
        // the two was read.
        adapter.Bytes["a"] = Bson("""{"data":[{"Id":7}]}""");
        adapter.Texts["a"] = """{"data":[{"Id":8}]}""";

        Assert.Equal(7, DataTableManager.LoadTable<ItemCfg>("a").Data![0].Id);
        Assert.True(DataTableManager.GetUseBson());
        DataTableManager.SetUseBson(false);
        Assert.Equal(8, DataTableManager.LoadTable<ItemCfg>("a").Data![0].Id);
        Assert.False(DataTableManager.GetUseBson());
        // GetUseBson is false for this type as well, so a false result does not by itself mean
        // JSON.
        DataTableManager.CurSerializerType = DataTableManager.SerializerType.MsgPack;
        Assert.False(DataTableManager.GetUseBson());
        Assert.Equal(["bytes:a", "text:a"], adapter.Asked);
    }

    [Fact]
    public async Task Type_names_in_a_file_create_no_other_type()
    {
        DataTableManager.SetUseBson(false);
        // Names foreign types for both the container and a record. The load must still succeed and
        // yield an ItemCfg; IsType demands that exact type.
        adapter.Texts["t"] = """{"$type":"System.IO.FileInfo, System.IO.FileSystem","data":[{"$type":"System.Object","Id":3}]}""";

        DataTable<ItemCfg> table = await DataTableManager.LoadTableAsync<ItemCfg>("t");

        Assert.IsType<ItemCfg>(Assert.Single(table.Data!));
    }

    /// <summary>
    /// Pairs a path with what the adapter should be asked for while the language is "en". Doubled
    /// braces come out as literal ones, a path without a placeholder passes unchanged, and null
    /// marks a malformed format.
    /// </summary>
    public static TheoryData<string, string?> LocalizePaths => new()
    {
        { "cfg/{0}/x.bson", "cfg/en/x.bson" },
        { "cfg/{0}/{0}.bson", "cfg/en/en.bson" },
        { "cfg/{{0}}/x.bson", "cfg/{0}/x.bson" },
        { "cfg/x.bson", "cfg/x.bson" },
        { "cfg/{0/x.bson", null },
        { "cfg/{/x.bson", null },
    };

    [Theory]
    [MemberData(nameof(LocalizePaths))]
    public async Task Per_language_paths_are_formatted_with_the_current_language_before_the_adapter_is_asked(string path, string? asked)
    {
        adapter.Bytes[asked ?? ""] = Bson("""{"data":[]}""");

        // Both shapes run in this order, which the expected Asked list below relies on. A bad
        // format surfaces as a plain FormatException, not wrapped as a read error.
        Exception? sync = Record.Exception(() => DataTableManager.LoadLocalizeTable<ItemCfg>(path));
        Exception? awaited = await Record.ExceptionAsync(() => DataTableManager.LoadLocalizeTableAsync<ItemCfg>(path));

        if (asked == null)
        {
            Assert.IsType<FormatException>(sync);
            Assert.IsType<FormatException>(awaited);
            Assert.Empty(adapter.Asked);
        }
        else
        {
            Assert.Null(sync);
            Assert.Null(awaited);
            Assert.Equal(["bytes:" + asked, "bytes-async:" + asked], adapter.Asked);
        }
    }

    [Fact]
    public async Task An_asynchronous_per_language_load_keeps_the_path_of_its_call()
    {
        // With Yield the adapter records the request and then suspends, so the language change
        // below falls between the start and the end of the read.
        TableAdapter slow = new() { Yield = true };
        slow.Bytes["cfg/en/x"] = Bson("""{"data":[{"Id":1}]}""");
        DataTableManager.SetLoadAdapter(slow);

        Task<DataTable<ItemCfg>> load = DataTableManager.LoadLocalizeTableAsync<ItemCfg>("cfg/{0}/x");
        // Only the English file exists in this adapter; if the path were formatted again after the
        // change, the load would find nothing and fail.
        DataTableManager.LanguageChanged("fr");

        // The read resumes in a later frame of the host.
        Assert.True(capture.Host.RunUntil(() => load.IsCompleted, TimeSpan.FromSeconds(10)), "the load did not finish");
        Assert.Equal(1, (await load).Data![0].Id);
        Assert.Equal(["bytes-async:cfg/en/x"], slow.Asked);
    }

    [Fact]
    public async Task The_callback_gets_the_table_once_it_is_read()
    {
        adapter.Bytes["a"] = Bson("""{"data":[{"Id":4},{"Id":5}]}""");
        List<int> ids = new();

        // Not awaited, but this adapter answers within the call, so 4 and 5 are expected ahead of
        // the count 2 that the awaited load adds.
        DataTableManager.LoadTableAsyncWithCallback<ItemCfg>("a", t => ids.AddRange(t.Data!.Select(r => r.Id)));
        DataTableManager.LanguageChanged("de");
        await DataTableManager.LoadLocalizeTableWithCallback<ItemCfg>("a", t => ids.Add(t.Data!.Count));

        Assert.Equal([4, 5, 2], ids);
    }

    /// <summary>
    /// No code at all, path separators of either kind, parent folders and control characters are
    /// refused, since the code becomes part of a file path.
    /// </summary>
    public static TheoryData<string?> RefusedLanguages => new() { null, "", "../x", "..", "cn/..", "a/b", "a\\b", "e\tn", "e\0n" };

    [Theory]
    [MemberData(nameof(RefusedLanguages))]
    public void A_missing_code_or_one_that_could_leave_the_table_folder_is_refused(string? language)
    {
        // Sets a known valid language first, so the last assertion can show that a refused code
        // leaves the current one in place.
        DataTableManager.LanguageChanged("cn");

        Exception error = Assert.ThrowsAny<Exception>(() => DataTableManager.LanguageChanged(language));

        Assert.Equal("需要传入当前的语言名称（\"cn\", \"en\"...)", error.Message);
        Assert.Equal("cn", DataTableManager.CurrentLanguage);
    }

    /// <summary>
    /// Converts a JSON object to BSON for use as table bytes; CollectionBaseTests uses it too. The
    /// root must be an object, as JObject.Parse throws on an array.
    /// </summary>
    internal static byte[] Bson(string json)
    {
        using MemoryStream stream = new();
        // The writer is disposed before the bytes are taken, so everything is flushed.
        // MemoryStream.ToArray still works after the stream has been closed.
        using (Newtonsoft.Json.Bson.BsonDataWriter writer = new(stream))
        {
            JObject.Parse(json).WriteTo(writer);
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Tries the fixed path first, then the name on the search path, and returns the first
    /// interpreter that can import bson. A candidate that cannot be started or fails the import is
    /// passed over; if none is left, the test fails with the message below.
    /// </summary>
    private static string PythonWithBson()
    {
        foreach (string candidate in new[] { "/usr/bin/python3", "python3" })
        {
            try
            {
                ExternalTool.Run(candidate, ["-c", "import bson"]);
                return candidate;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or Xunit.Sdk.XunitException)
            {
            }
        }

        throw new InvalidOperationException("no python3 with the bson module (Debian package python3-bson)");
    }
}
