/*
 * Pins down the behaviour of EventContainer, which keeps one chain of listeners per enumeration
 * member, and of the converters between enumerations and integers. Most container tests follow one
 * path: add listeners, perhaps remove some, trigger, then compare what ran. The first listener
 * added fixes the argument shape of a member's chain, and later calls with another shape fail
 * until the chain is cleared. Failures inside listeners are read from the log captured by
 * LoggedHost. The converter tests check how values are cut or sign-extended when widths differ.
 */
using System.Reflection.Emit;
using Stage;
using ZN.Base;
using EventArgs = ZN.Base.EventArgs;

namespace Client.Tests.GameBase;

public sealed class EventContainerTests : LoggedHost
{
    /// <summary>
    /// The members are 0, 1 and 40; the gap lets a test use 7 as a value that no member has.
    /// </summary>
    public enum Evt
    {
        A,
        B,
        C = 40,
    }

    /// <summary>
    /// Both names stand for 1, so an entry per name would need the same key twice.
    /// </summary>
    public enum Twice
    {
        One = 1,
        Uno = 1,
    }

    /// <summary>
    /// The value 200 does not fit a signed byte, which makes a wrong sign extension visible.
    /// </summary>
    public enum Small : byte
    {
        X = 200,
    }

    /// <summary>
    /// Only bit 40 is set, so the low 32 bits are all zero and narrowing to int gives 0.
    /// </summary>
    public enum Wide : long
    {
        Big = 1L << 40,
    }


    [Fact]
    public void A_new_container_triggers_every_event_silently()
    {
        var events = new EventContainer<Evt>();
        foreach (var e in Enum.GetValues<Evt>())
        {
            events.TriggerEvent(e);
            events.TriggerEvent(e, 1);
            events.TriggerEvent(e, "a", 2, 3.0);
        }

        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void An_enumeration_with_two_names_for_one_number_cannot_be_used()
    {
        // The failure comes from the constructor itself, before a listener is added.
        Assert.Throws<ArgumentException>(() => new EventContainer<Twice>());
    }

    [Fact]
    public void A_listener_added_twice_and_removed_once_is_called_once()
    {
        var events = new EventContainer<Evt>();
        int calls = 0;
        Action f = () => calls++;
        events.AddListener(Evt.A, f);
        events.AddListener(Evt.A, f);
        // Two adds make two entries in the chain, and a remove takes away one of them, so one call
        // is left.
        events.RemoveListener(Evt.A, f);
        events.TriggerEvent(Evt.A);
        Assert.Equal(1, calls);

        events.RemoveListener(Evt.A, f);
        // The chain is already empty at this second remove; removing an absent listener is
        // accepted silently.
        events.RemoveListener(Evt.A, f);
        events.TriggerEvent(Evt.A);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Removing_takes_the_last_occurrence()
    {
        var events = new EventContainer<Evt>();
        var order = new List<string>();
        Action<int> f = i => order.Add("f" + i);
        Action<int> g = i => order.Add("g" + i);
        events.AddListener(Evt.B, f);
        events.AddListener(Evt.B, g);
        events.AddListener(Evt.B, f);
        // The chain is f, g, f. Taking the last f leaves f, g; taking the first would leave g, f
        // and give "g1" before "f1".
        events.RemoveListener(Evt.B, f);
        events.TriggerEvent(Evt.B, 1);
        Assert.Equal(["f1", "g1"], order);
    }

    /// <summary>
    /// Each call clashes with the setup of the test below, where A holds listeners without
    /// arguments and B holds listeners taking one int.
    /// </summary>
    public static TheoryData<string, Action<EventContainer<Evt>>> Mismatches => new()
    {
        { "add one-argument to no-argument", e => e.AddListener<int>(Evt.A, _ => { }) },
        { "add other argument type", e => e.AddListener<string>(Evt.B, _ => { }) },
        { "remove other shape", e => e.RemoveListener<int, int>(Evt.B, (_, _) => { }) },
        { "trigger no-argument on one-argument chain", e => e.TriggerEvent(Evt.B) },
        { "trigger other argument type", e => e.TriggerEvent(Evt.B, "x") },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_shape_mismatch_is_an_invalid_cast_and_changes_nothing(string name, Action<EventContainer<Evt>> call)
    {
        var events = new EventContainer<Evt>();
        int a = 0, b = 0;
        events.AddListener(Evt.A, () => a++);
        events.AddListener<int>(Evt.B, i => b += i);

        Assert.Throws<InvalidCastException>(() => call(events));

        // Both chains are triggered with their right shapes to prove that the failed call neither
        // added, removed nor ran a listener.
        events.TriggerEvent(Evt.A);
        events.TriggerEvent(Evt.B, 5);
        Assert.True(a == 1 && b == 5, name);
    }

    [Fact]
    public void A_value_that_names_no_member_has_no_entry()
    {
        var events = new EventContainer<Evt>();
        // Only adding needs an existing entry. Removing from an unknown value and triggering it do
        // nothing, as the next two calls show by not throwing.
        Assert.Throws<KeyNotFoundException>(() => events.AddListener((Evt)7, () => { }));
        events.RemoveListener((Evt)7, () => { });
        events.TriggerEvent((Evt)7);
    }

    [Fact]
    public void A_failing_listener_is_logged_with_its_stack_trace_and_the_others_run()
    {
        var events = new EventContainer<Evt>();
        var ran = new List<int>();
        // The throwing listener stands between two others, so the expected 1 and 3 show that the
        // chain carries on after a failure and keeps its order.
        events.AddListener<int, string>(Evt.C, (i, _) => ran.Add(1));
        events.AddListener<int, string>(Evt.C, (i, _) => throw new InvalidOperationException("secret message {0}"));
        events.AddListener<int, string>(Evt.C, (i, _) => ran.Add(3));

        events.TriggerEvent(Evt.C, 1, "x");

        Assert.Equal([1, 3], ran);
        var line = Assert.Single(Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // The listener is a lambda declared in this method, so its stack frame contains the
        // method's name.
        Assert.Contains(nameof(A_failing_listener_is_logged_with_its_stack_trace_and_the_others_run), line.Message);
        // The exception's message must stay out of the log; only the trace is written.
        Assert.DoesNotContain("secret message", line.Message);
    }

    [Fact]
    public void A_trigger_over_an_unchanged_chain_allocates_nothing()
    {
        var events = new EventContainer<Evt>();
        int sum = 0;
        for (int i = 0; i < 10; i++) events.AddListener<int>(Evt.B, v => sum += v);
        // This first trigger is a warm-up: one-time allocations such as building a cached call
        // list happen here, before the counter is read.
        events.TriggerEvent(Evt.B, 1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) events.TriggerEvent(Evt.B, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Ten listeners ran for 101 triggers, the warm-up included, and each added 1, which makes
        // 1010.
        Assert.Equal(1010, sum);
    }

    [Fact]
    public void Changes_during_a_trigger_count_from_the_next_one()
    {
        var events = new EventContainer<Evt>();
        var ran = new List<string>();
        Action? self = null;
        // The listener changes the chain it is being called from: it takes itself out and adds
        // another one at the end.
        self = () =>
        {
            ran.Add("self");
            events.RemoveListener(Evt.A, self!);
            events.AddListener(Evt.A, () => ran.Add("late"));
        };
        events.AddListener(Evt.A, self);
        events.AddListener(Evt.A, () => ran.Add("other"));

        events.TriggerEvent(Evt.A);
        // The running trigger still works on the chain as it was at the start, so "other" is not
        // skipped and "late" does not run yet.
        Assert.Equal(["self", "other"], ran);

        ran.Clear();
        events.TriggerEvent(Evt.A);
        Assert.Equal(["other", "late"], ran);
    }

    [Fact]
    public void The_bag_and_three_argument_forms_reach_their_listeners()
    {
        var events = new EventContainer<Evt>();
        string? bag = null;
        string? three = null;
        // The explicit parameter type selects the listener form that receives the whole argument
        // bag as one object.
        events.AddListener(Evt.A, (EventArgs e) => bag = e.ToString());
        events.AddListener<int, string, double>(Evt.B, (a, b, c) => three = $"{a}{b}{c}");

        events.TriggerEvent(Evt.A, new EventArgs(1, "a", 2.5));
        events.TriggerEvent(Evt.B, 1, "b", 2.0);
        Assert.Equal("1,a,2.5", bag);
        Assert.Equal("1b2", three);

        // A held listeners taking an EventArgs, so adding one that takes an int would be an
        // invalid cast if this call left the chain's shape in place.
        events.RemoveAllListeners();
        events.AddListener<int>(Evt.A, _ => { });
        Assert.Equal("1,a,2.5", bag);
    }

    /// <summary>
    /// A null array and an empty one both print "no params", while a null element prints as empty
    /// text: [1, null, 3] gives "1,,3" and a lone null gives "".
    /// </summary>
    public static TheoryData<object?[]?, string> Bags => new()
    {
        { null, "no params" },
        { [], "no params" },
        { [null], "" },
        { ["solo"], "solo" },
        { [1, "a", 2.5], "1,a,2.5" },
        { [1, null, 3], "1,,3" },
    };

    [Theory]
    [MemberData(nameof(Bags))]
    public void An_argument_bag_prints_its_elements(object?[]? args, string expected)
    {
        Assert.Equal(expected, new EventArgs { Args = args }.ToString());
    }

    [Fact]
    public void Converters_narrow_to_the_width_of_the_result()
    {
        Assert.Equal(40, EnumConverterCreator.CreateFromEnumConverter<Evt, int>()(Evt.C));
        Assert.Equal(40L, EnumConverterCreator.CreateFromEnumConverter<Evt, long>()(Evt.C));
        // 200 has its top bit set as a byte, so read as signed it is 200 - 256 = -56. The next
        // line widens it without a sign and keeps 200.
        Assert.Equal((sbyte)-56, EnumConverterCreator.CreateFromEnumConverter<Small, sbyte>()(Small.X));
        Assert.Equal(200, EnumConverterCreator.CreateFromEnumConverter<Small, int>()(Small.X));
        Assert.Equal(0, EnumConverterCreator.CreateFromEnumConverter<Wide, int>()(Wide.Big));
        Assert.Equal(Evt.C, EnumConverterCreator.CreateToEnumConverter<int, Evt>()(40));
        // Bit 32 lies above the 32-bit enumeration and is dropped, which leaves 40.
        Assert.Equal(Evt.C, EnumConverterCreator.CreateToEnumConverter<long, Evt>()(40L | (1L << 32)));
        Assert.Equal(Small.X, EnumConverterCreator.CreateToEnumConverter<int, Small>()(200));
    }

    /// <summary>
    /// The input is 0x1_8000_8080, whose bytes have their top bits placed so that each signed width
    /// gives a different result: 0x80 is -128, 0x8080 is -32640 and 0x80008080 is -2147450752. A
    /// size between two powers of two acts like the lower one, so 3 gives the result of 2 and 7
    /// that of 4.
    /// </summary>
    public static TheoryData<int, long, string?> Widths => new()
    {
        { 1, -128, null }, { 2, -32640, null }, { 3, -32640, null }, { 4, -2147450752, null }, { 7, -2147450752, null },
        { 8, 0x1_8000_8080, null }, { 15, 0x1_8000_8080, null },
        { 0, 0, "Result size must be a power of 2" },
        { -1, 0, "Result size must be a power of 2" },
        { 16, 0, "Invalid result size" },
    };

    [Theory]
    [MemberData(nameof(Widths))]
    public void The_conversion_opcode_follows_the_width(int size, long narrowed, string? error)
    {
        var method = new DynamicMethod("conv", typeof(long), [typeof(long)]);
        var il = method.GetILGenerator();
        if (error == null)
        {
            il.Emit(OpCodes.Ldarg_0);
            EnumConverterCreator.EmitConversionOpcode(il, size);
            // The narrowed value is sign-extended back to 64 bits to match the method's return
            // type, so one long can show the result for each width.
            il.Emit(OpCodes.Conv_I8);
            il.Emit(OpCodes.Ret);
            Assert.Equal(narrowed, method.Invoke(null, [0x1_8000_8080L]));
            return;
        }

        // The generator belongs to a method that is never invoked here; only the argument check
        // matters.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => EnumConverterCreator.EmitConversionOpcode(il, size));
        Assert.Equal("resultSize", e.ParamName);
        // The framework appends the parameter name to the message, so only its beginning can be
        // compared.
        Assert.StartsWith(error, e.Message);
    }
}
