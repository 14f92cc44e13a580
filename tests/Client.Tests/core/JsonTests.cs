/*
 * Pins the JSON behaviour that callers see through the `QVUtility.Json` facade and the
 * `JsonMapper` behind it. The tests cover which members are written, how typed and untyped targets
 * are filled, how numbers are typed, how errors are wrapped and how exporters change the output.
 * Helper and exporters belong to a host, so every test gets a fresh one from the `rig` field.
 * Tests that replace the helper or register an exporter build a further host inside the test, and
 * the calls that follow act on that one.
 */
using System.Text;
using QVFramework;
using QVFramework.Json;

namespace Client.Tests.Core;

public sealed class JsonTests : IDisposable
{
    // The JSON helper and the exporters are the host's: each test reads and writes in a host of its own.
    private readonly TemporaryHost rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Has one ignored field and one ignored property, so both kinds of member are covered. The
    /// name outside ASCII shows that such names are written as they are, without escapes.
    /// </summary>
    public sealed class Range
    {
        public long start;

        [QVUtility.Json.JsonIgnore]
        public int retry;

        [QVUtility.Json.JsonIgnore]
        public string? Note { get; set; }

        public string 名字 { get; set; } = "";
    }

    public class Base
    {
        [QVUtility.Json.JsonIgnore]
        public virtual int Hidden { get; set; }
    }

    /// <summary>
    /// The override carries no mark of its own, and the mark on `Base.Hidden` must not be
    /// inherited.
    /// </summary>
    public sealed class Derived : Base
    {
        public override int Hidden { get; set; }
    }

    /// <summary>
    /// `Payload` is declared as `object`, so the declared type gives the reader no hint of what to
    /// build. The two read methods differ in exactly this case.
    /// </summary>
    public sealed class Holder
    {
        public object? Payload { get; set; }

        public int Count { get; set; }
    }

    public sealed class Reply
    {
        public bool isSuccess { get; set; }

        public string vsn { get; set; } = "";

        public List<string> cdnUrl { get; set; } = new();
    }

    [Fact]
    public void Marked_members_are_not_written_but_are_still_read()
    {
        string json = QVUtility.Json.ToJson(new Range { start = 7, retry = 3, Note = "n", 名字 = "下载" });

        // The property comes before the field, although `start` is declared first, so the output
        // order is part of what is pinned.
        Assert.Equal("{\"名字\":\"下载\",\"start\":7}", json);
        // The written text holds no `retry`, so the field keeps its default of 0 and not the 3 it
        // was written from. The next read supplies the ignored members and gets them, which shows
        // that the mark acts on writing only.
        Assert.Equal(0, QVUtility.Json.ToObject<Range>(json).retry);
        Range read = QVUtility.Json.ToObject<Range>("{\"start\":1,\"retry\":2,\"Note\":\"x\"}");
        Assert.Equal((1L, 2, "x"), (read.start, read.retry, read.Note));
    }

    [Fact]
    public void A_mark_on_an_overridden_base_member_does_not_hide_the_override()
    {
        Assert.Contains("\"Hidden\":4", QVUtility.Json.ToJson(new Derived { Hidden = 4 }));
    }

    [Fact]
    public void Records_read_by_property_names_from_text_and_from_a_stream_that_is_then_closed()
    {
        const string json = "{\"isSuccess\":true,\"vsn\":\"1.2.3\",\"cdnUrl\":[\"http://a\",\"http://b\"]}";
        Reply reply = QVUtility.Json.ToObject<Reply>(json);
        Assert.Equal((true, "1.2.3"), (reply.isSuccess, reply.vsn));
        Assert.Equal(["http://a", "http://b"], reply.cdnUrl);

        // The bytes start with the UTF-8 byte order mark, which the stream read has to skip before
        // it parses.
        MemoryStream stream = new([.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(json)]);
        Assert.Equal("1.2.3", QVUtility.Json.ToObject<Reply>(stream).vsn);
        // The read closes the stream it is given, so a caller cannot rewind or reuse it
        // afterwards.
        Assert.False(stream.CanRead);

        Reply typed = (Reply)QVUtility.Json.ToObject(typeof(Reply), json)!;
        Assert.Equal(2, typed.cdnUrl.Count);
    }

    [Fact]
    public void The_second_read_turns_untyped_objects_into_maps_and_the_plain_read_into_empty_objects()
    {
        // `Count` stands after the untyped object on purpose: it is read correctly only if the
        // reader consumes the whole of `Payload` first, even where it throws the contents away.
        const string json = "{\"Payload\":{\"a\":{\"b\":1,\"c\":2.5,\"d\":\"t\",\"e\":null,\"f\":true}},\"Count\":3}";

        Holder beta = QVUtility.Json.ToObjectBeta<Holder>(json);
        Dictionary<string, object> outer = Assert.IsType<Dictionary<string, object>>(beta.Payload);
        Dictionary<string, object> inner = Assert.IsType<Dictionary<string, object>>(outer["a"]);
        Assert.Equal(1L, inner["b"]);
        Assert.Equal(2.5, inner["c"]);
        Assert.Equal("t", inner["d"]);
        Assert.Null(inner["e"]);
        Assert.Equal(true, inner["f"]);
        Assert.Equal(3, beta.Count);

        Holder plain = QVUtility.Json.ToObject<Holder>(json);
        // The plain read creates a bare `object`, so a, b and the rest are lost without an error.
        // Callers that need the contents have to use `ToObjectBeta`.
        Assert.Equal(typeof(object), plain.Payload!.GetType());
        Assert.Equal(3, plain.Count);
    }

    [Fact]
    public void An_array_in_an_untyped_target_fails_in_both_reads()
    {
        // Neither read turns an array into a list when the target is `object`. This differs from a
        // `Dictionary<string, object>` target, where nested arrays become `List<object>`.
        const string json = "{\"Payload\":[1,2]}";
        Assert.Contains("can't act as an array", Assert.Throws<GameFrameworkException>(() => QVUtility.Json.ToObjectBeta<Holder>(json)).Message);
        Assert.Contains("can't act as an array", Assert.Throws<GameFrameworkException>(() => QVUtility.Json.ToObject<Holder>(json)).Message);
    }

    /// <summary>
    /// A number becomes a `long` only when it has no point or exponent and fits into 64 bits.
    /// 9223372036854775808 is one more than `long.MaxValue`, so it becomes a `double`, and 1.0
    /// stays a `double` although it is whole. A quoted 5 remains a string.
    /// </summary>
    public static TheoryData<string, object?> Numbers => new()
    {
        { "5", 5L },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 9223372036854775808d },
        { "1.0", 1.0 },
        { "1e3", 1000.0 },
        { "2E-2", 0.02 },
        { "\"5\"", "5" },
        { "null", null },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_small_parser_reads_integers_as_64_bit_and_everything_else_as_double(string value, object? expected)
    {
        // The value is spliced in as raw JSON, so the quotes in the case "5" with quotes are part
        // of the text that is parsed.
        Dictionary<string, object> map = QVUtility.Json.ToObject<Dictionary<string, object>>("{\"v\":" + value + "}");
        Assert.Equal(expected, map["v"]);
        // Pins the type beside the value, because callers cast what they take from the map. For
        // null both sides are null.
        Assert.Equal(expected?.GetType(), map["v"]?.GetType());
    }

    [Fact]
    public void The_small_parser_gives_nested_maps_and_lists()
    {
        Dictionary<string, object> map = QVUtility.Json.ToObject<Dictionary<string, object>>("{\"o\":{\"k\":[1,\"x\",false,{}]}}");
        List<object> list = Assert.IsType<List<object>>(Assert.IsType<Dictionary<string, object>>(map["o"])["k"]);
        // Only three items are compared by value. The fourth is an empty object, and its type is
        // checked on the next line.
        Assert.Equal([1L, "x", false], list.Take(3));
        Assert.IsType<Dictionary<string, object>>(list[3]);
        // The JSON text null gives a null map and not an empty one, so callers must be ready for
        // that.
        Assert.Null(QVUtility.Json.ToObject<Dictionary<string, object>>("null"));
    }

    [Fact]
    public void A_map_from_a_top_level_array_is_an_invalid_cast_wrapped_in_the_facade_error()
    {
        // The text is valid JSON, so parsing succeeds and the failure comes from casting the
        // resulting list to a map. The facade wraps it and keeps the cast error as the inner
        // exception.
        GameFrameworkException error = Assert.Throws<GameFrameworkException>(() => QVUtility.Json.ToObject<Dictionary<string, object>>("[1,2]"));
        Assert.IsType<InvalidCastException>(error.InnerException);
        Assert.StartsWith("Can not convert to object with exception '", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// An absent key gives the default of the requested type, so `bool` gives false and `string`
    /// gives null. A key that is present with the value null also reads as null when the requested
    /// type is a reference type.
    /// </summary>
    public static TheoryData<Func<Dictionary<string, object>, object?>, object?> Reads => new()
    {
        { m => m.ReadValue<bool>("missing"), false },
        { m => m.ReadValue<string>("missing"), null },
        { m => m.ReadValue<long>("n"), 5L },
        { m => m.ReadValue<string>("s"), "t" },
        { m => m.ReadValue<string>("z"), null },
        { m => m.ReadValue<Dictionary<string, object>>("o")?.Count, 1 },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void ReadValue_reads_typed_values_and_defaults_for_absent_keys(Func<Dictionary<string, object>, object?> read, object? expected)
    {
        Dictionary<string, object> map = QVUtility.Json.ToObject<Dictionary<string, object>>("{\"n\":5,\"s\":\"t\",\"z\":null,\"o\":{\"a\":1}}");
        Assert.Equal(expected, read(map));
    }

    /// <summary>
    /// `ReadValue` casts and does not convert. The 5 is stored as a `long`, so it can be read
    /// neither as `int` nor as `string`. A stored null fails for `long` too, unlike an absent key,
    /// which would give 0.
    /// </summary>
    [Theory]
    [InlineData("n", "string")]
    [InlineData("n", "int")]
    [InlineData("z", "long")]
    [InlineData("s", "long")]
    public void ReadValue_of_the_wrong_kind_is_an_invalid_cast(string key, string kind)
    {
        Dictionary<string, object> map = QVUtility.Json.ToObject<Dictionary<string, object>>("{\"n\":5,\"s\":\"t\",\"z\":null}");
        // The read is only wrapped in a delegate here and runs inside `Assert.Throws`.
        Action read = kind switch
        {
            "string" => () => map.ReadValue<string>(key),
            "int" => () => map.ReadValue<int>(key),
            _ => () => map.ReadValue<long>(key),
        };
        Assert.Throws<InvalidCastException>(read);
    }

    [Fact]
    public void Mapper_errors_are_wrapped_and_carry_the_inner_error()
    {
        GameFrameworkException read = Assert.Throws<GameFrameworkException>(() => QVUtility.Json.ToObject<Reply>("{not json"));
        Assert.NotNull(read.InnerException);
        Assert.StartsWith("Can not convert to object with exception '", read.Message, StringComparison.Ordinal);
        // The text is valid, so this error comes from the null type alone, and its message lacks
        // the conversion prefix that wrapped errors have.
        Assert.Equal("Object type is invalid.", Assert.Throws<GameFrameworkException>(() => QVUtility.Json.ToObject(null!, "{}")).Message);

        // An object that holds itself can never be written out in full. The writer must notice
        // this and raise an error that the facade can wrap, since a stack overflow could not be
        // caught.
        Holder cyclic = new();
        cyclic.Payload = cyclic;
        Assert.StartsWith("Can not convert to JSON with exception '", Assert.Throws<GameFrameworkException>(() => QVUtility.Json.ToJson(cyclic)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Throws the same exception type the facade uses for its own errors. Such an error must not be
    /// wrapped again, so the message has to stay exactly "own".
    /// </summary>
    private sealed class RaisingHelper : QVUtility.Json.IJsonHelper
    {
        public string ToJson(object obj) => throw new GameFrameworkException("own");

        public T ToObject<T>(string json) => throw new GameFrameworkException("own");

        public T ToObjectBeta<T>(string json) => throw new GameFrameworkException("own");

        public T ToObject<T>(Stream json) => throw new GameFrameworkException("own");

        public object ToObject(Type objectType, string json) => throw new GameFrameworkException("own");
    }

    [Fact]
    public void Without_a_helper_every_operation_raises_and_a_helpers_own_error_passes_unchanged()
    {
        // The helper belongs to a host: replacing it here leaves every other host's alone.
        using TemporaryHost test = new();
        try
        {
            QVUtility.Json.SetJsonHelper(null);
            // The last call also passes a null type, yet the helper message is expected. The
            // facade therefore checks for a helper before it checks the arguments.
            Action[] calls =
            [
                () => QVUtility.Json.ToJson(1),
                () => QVUtility.Json.ToObject<Reply>("{}"),
                () => QVUtility.Json.ToObjectBeta<Reply>("{}"),
                () => QVUtility.Json.ToObject<Reply>(new MemoryStream()),
                () => QVUtility.Json.ToObject(null!, "{}"),
            ];
            Assert.All(calls, call => Assert.Equal("JSON helper is invalid.", Assert.Throws<GameFrameworkException>(call).Message));

            QVUtility.Json.SetJsonHelper(new RaisingHelper());
            Assert.Equal("own", Assert.Throws<GameFrameworkException>(() => QVUtility.Json.ToJson(1)).Message);
        }
        finally
        {
            QVUtility.Json.SetJsonHelper(new JsonHelper());
        }
    }

    public sealed class Money
    {
        public long Fen;

        public string Currency = "";
    }

    public class Basket
    {
        public Money? Total { get; set; }

        public List<Money> Items { get; set; } = new();
    }

    /// <summary>
    /// Its own member is written before the inherited ones, as the expected texts with `To` in
    /// front show.
    /// </summary>
    public sealed class GiftBasket : Basket
    {
        public string To { get; set; } = "";
    }

    /// <summary>
    /// Shared by several tests, which only read it. A test that changed it would alter the expected
    /// texts of the others.
    /// </summary>
    private static readonly Basket s_Basket = new()
    {
        Total = new Money { Fen = 650, Currency = "CNY" },
        Items = [new Money { Fen = 600, Currency = "CNY" }, new Money { Fen = 50, Currency = "CNY" }],
    };

    [Fact]
    public void A_registered_exporter_writes_its_type_wherever_it_stands_and_reading_is_unchanged()
    {
        // Registered in a host of its own, so no other test's output changes.
        using TemporaryHost test = new();
        const string plain = "{\"Total\":{\"Fen\":650,\"Currency\":\"CNY\"},\"Items\":[{\"Fen\":600,\"Currency\":\"CNY\"},{\"Fen\":50,\"Currency\":\"CNY\"}]}";
        // The mapper and the facade are compared before and after registering, because an exporter
        // has to affect both in the same way.
        Assert.Equal(plain, JsonMapper.ToJson(s_Basket));
        Assert.Equal(plain, QVUtility.Json.ToJson(s_Basket));

        Assert.True(QVUtility.Json.HasDefaultHelper);
        // The division is done in `decimal`, so 650 gives 6.5, 600 gives 6 and 50 gives 0.5, with
        // no rounding error in the text.
        JsonMapper.RegisterExporter<Money>((money, writer) => writer.WriteStringValue(money.Fen / 100m + " " + money.Currency));
        // Writers that stand in for the default text (the analytics records) step aside now.
        Assert.False(QVUtility.Json.HasDefaultHelper);
        const string exported = "{\"Total\":\"6.5 CNY\",\"Items\":[\"6 CNY\",\"0.5 CNY\"]}";
        Assert.Equal(exported, JsonMapper.ToJson(s_Basket));
        Assert.Equal(exported, QVUtility.Json.ToJson(s_Basket));
        // The exporter also applies when its type is the root, so the whole document is then a
        // single JSON string.
        Assert.Equal("\"6.5 CNY\"", QVUtility.Json.ToJson(s_Basket.Total!));
        Assert.Equal("{\"To\":\"甲\",\"Total\":null,\"Items\":[\"1 CNY\"]}",
            QVUtility.Json.ToJson(new GiftBasket { To = "甲", Items = [new Money { Fen = 100, Currency = "CNY" }] }));

        // The member-by-member form still reads.
        Basket read = QVUtility.Json.ToObject<Basket>(plain);
        // Exporters act on writing only. Text produced by this one holds a string where `Money` is
        // expected, so it does not match the member-by-member form that is read here.
        Assert.Equal((650L, 2), (read.Total!.Fen, read.Items.Count));

        // A later exporter replaces the earlier one; one for the base type does not write the derived type.
        JsonMapper.RegisterExporter<Money>((money, writer) => writer.WriteNumberValue(money.Fen));
        JsonMapper.RegisterExporter<Basket>((basket, writer) => writer.WriteNumberValue(basket.Items.Count));
        // Exporters are matched on the exact type: the gift basket is still written member by
        // member, while each `Money` inside it uses the new exporter and becomes 650, 600 and 50.
        // A plain `Basket` becomes 2, its number of items.
        Assert.Equal("{\"To\":\"x\",\"Total\":650,\"Items\":[600,50]}",
            JsonMapper.ToJson(new GiftBasket { To = "x", Total = s_Basket.Total, Items = s_Basket.Items }));
        Assert.Equal("2", QVUtility.Json.ToJson(s_Basket));
    }

    [Fact]
    public void An_exporter_that_writes_no_whole_value_fails_as_a_conversion_error()
    {
        using TemporaryHost test = new();
        // An exporter must write one complete value. This one writes nothing, which leaves the
        // property `Total` without a value, and the write fails.
        JsonMapper.RegisterExporter<Money>((_, _) => { });
        GameFrameworkException error = Assert.Throws<GameFrameworkException>(() => QVUtility.Json.ToJson(s_Basket));
        Assert.StartsWith("Can not convert to JSON with exception '", error.Message, StringComparison.Ordinal);
        // A null exporter is refused at registration. The call goes to the mapper directly, so the
        // facade does not wrap the error.
        Assert.Throws<ArgumentNullException>(() => JsonMapper.RegisterExporter<Money>(null!));
    }
}
