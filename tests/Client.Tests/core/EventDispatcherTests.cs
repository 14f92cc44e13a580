/*
 * Exercises the static event router and the scan that fills it from attribute-marked static
 * methods. The dispatcher tests each take a fresh random event name, register delegates, trigger
 * the name, then check call order, error texts and what is still registered. CoreTestServices
 * supplies marked methods, some that can be bound and some that are refused.
 * EventRegisterManagerTests runs Initialize over them, then reads the shared Calls list and the
 * captured log. Calls is static, so it has to be emptied before a test reads it.
 */
using Stage;
using QV.Foundations.Event;
using QVFramework;
using TestSupport;

namespace Client.Tests.Core;

public sealed class EventDispatcherTests : IDisposable
{
    // The router is the host's: each test's listeners live in a host of its own.
    private readonly TemporaryHost rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The random part keeps names from colliding, so a second call inside a test yields a name
    /// that has no listeners.
    /// </summary>
    private static string NewName() => "evt-" + Guid.NewGuid().ToString("N");

    [Fact]
    public void Listeners_run_in_registration_order_and_a_twice_registered_one_runs_twice()
    {
        string name = NewName();
        List<string> ran = new();
        // Held in a variable because the very same delegate is registered twice; with "!" it
        // records "a!".
        Action<string> a = s => ran.Add("a" + s);
        EventDispatcher.RegEventListener(name, a);
        EventDispatcher.RegEventListener<string>(name, s => ran.Add("b" + s));
        EventDispatcher.RegEventListener(name, a);

        EventDispatcher.TriggerEvent(name, "!");

        Assert.Equal(["a!", "b!", "a!"], ran);
    }

    [Fact]
    public void Adding_a_listener_of_another_type_raises_and_leaves_the_listeners_as_they_were()
    {
        string name = NewName();
        // A lambda without parameters binds to Action, which fixes the delegate type stored under
        // this name.
        EventDispatcher.RegEventListener(name, () => { });

        EventException error = Assert.Throws<EventException>(() => EventDispatcher.RegEventListener<string>(name, _ => { }));

        Assert.Equal($"Try to add not correct event {name}. Current type is Action, adding type is Action`1", error.Message);
        Action<string> other = _ => { };
        // The type matches, so nothing is raised, but this is a separately written lambda and the
        // registered one is expected to stay. The name still being present afterwards shows that
        // the refused add did not drop the first listener.
        EventDispatcher.UnRegEventListener(name, () => { });
        Assert.True(EventDispatcher.ContainsEvent(name));
        // The stored type is still Action, so removing an Action<string> raises as well.
        Assert.Throws<EventException>(() => EventDispatcher.UnRegEventListener(name, other));
    }

    [Fact]
    public void Removing_the_only_listener_deletes_the_name_and_removing_from_an_absent_name_does_nothing()
    {
        string name = NewName();
        Action<int> listener = _ => { };
        EventDispatcher.RegEventListener(name, listener);
        Assert.True(EventDispatcher.ContainsEvent(name));

        // Removal needs the same delegate that was registered. Once the last one goes, the name
        // itself goes, rather than staying with no listeners.
        EventDispatcher.UnRegEventListener(name, listener);
        Assert.False(EventDispatcher.ContainsEvent(name));
        // Fresh names were never registered; removal returns quietly for both the one-argument and
        // the no-argument form.
        EventDispatcher.UnRegEventListener(NewName(), listener);
        EventDispatcher.UnRegEventListener(NewName(), () => { });
    }

    [Fact]
    public void Removing_with_another_type_raises_with_the_full_type_names()
    {
        string name = NewName();
        EventDispatcher.RegEventListener<int>(name, _ => { });

        EventException error = Assert.Throws<EventException>(() => EventDispatcher.UnRegEventListener(name, () => { }));

        // The text is compared character for character, including the lone quote after the name.
        // FullName of a closed generic type spells out its argument's assembly, so that part is
        // computed here. The error for a refused add uses short type names instead.
        Assert.Equal($"Remove listener {name}\" failed, Current type is {typeof(Action<int>).FullName}, adding type is System.Action.", error.Message);
        Assert.True(EventDispatcher.ContainsEvent(name));
    }

    [Fact]
    public void Raising_with_the_wrong_argument_type_raises_the_mismatch_error_and_calls_nothing()
    {
        string name = NewName();
        int ran = 0;
        EventDispatcher.RegEventListener<string>(name, _ => ran++);

        // The literal 5 makes this an int event, while the listener stored under the name takes a
        // string.
        EventException error = Assert.Throws<EventException>(() => EventDispatcher.TriggerEvent(name, 5));

        Assert.Equal($"TriggerEvent {name} error: types of parameters are not match.", error.Message);
        Assert.Equal(0, ran);
        // With no listener there is no type to mismatch, so the same call on an unused name
        // returns quietly.
        EventDispatcher.TriggerEvent(NewName(), 5);
    }

    [Fact]
    public void A_failing_listener_stops_the_dispatch_and_the_error_names_the_argument_by_type_and_length_only()
    {
        string name = NewName();
        // 22 characters long, which is the number expected at the end of the error text.
        const string token = "secret-login-token-123";
        List<string> ran = new();
        EventDispatcher.RegEventListener<string>(name, _ => ran.Add("first"));
        EventDispatcher.RegEventListener<string>(name, _ => throw new InvalidOperationException("listener failed"));
        EventDispatcher.RegEventListener<string>(name, _ => ran.Add("third"));

        EventException error = Assert.Throws<EventException>(() => EventDispatcher.TriggerEvent(name, token));

        // The second listener throws, so the third is never reached, while the effect of the first
        // stays.
        Assert.Equal(["first"], ran);
        // The start carries the listener's own exception type and message, the end describes the
        // argument. What lies between is checked just for the absence of the token.
        Assert.StartsWith("TriggerEvent<T> ex->System.InvalidOperationException: listener failed", error.Message, StringComparison.Ordinal);
        Assert.EndsWith(",T->System.String(length 22)", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(token, error.Message);
    }

    [Fact]
    public void Two_argument_events_carry_both_arguments()
    {
        string name = NewName();
        (string, int) seen = default;
        // The cast to Delegate selects an overload that takes an untyped delegate, so the
        // two-argument action is matched by its runtime type when the event is triggered.
        EventDispatcher.RegEventListener(name, (Delegate)new Action<string, int>((s, i) => seen = (s, i)));
        EventDispatcher.TriggerEvent(name, "x", 2);
        Assert.Equal(("x", 2), seen);

        // Runs after the first listener and throws, which brings out the two-argument error text:
        // the string is given with its length, the int by type alone.
        EventDispatcher.RegEventListener(name, (Delegate)new Action<string, int>((_, _) => throw new InvalidOperationException()));
        Assert.EndsWith(",T->System.String(length 1),U->System.Int32", Assert.Throws<EventException>(() => EventDispatcher.TriggerEvent(name, "x", 2)).Message, StringComparison.Ordinal);
    }
}

/// <summary>
/// Input for the attribute scan. Echo, LoginAnswer and Ping can be bound and record their calls;
/// EchoAgain, Five and Returns are refused, each for a different reason.
/// </summary>
[ClassRegist]
public static class CoreTestServices
{
    public static readonly List<string> Calls = new();

    [QVServiceProvider("CoreTest_echo")]
    public static void Echo(string argument) => Calls.Add("echo " + argument);

    /// <summary>
    /// Callbacks are registered under the attribute's name plus "Callback", here
    /// "CoreTest_loginCallback". Being private does not keep the method from being bound.
    /// </summary>
    [QVServiceCallback("CoreTest_login")]
    private static void LoginAnswer(string answer) => Calls.Add("login " + answer);

    /// <summary>
    /// Two attributes give two entries for one method: "CoreTest_ping" and "CoreTest_pingCallback".
    /// </summary>
    [QVServiceProvider("CoreTest_ping")]
    [QVServiceCallback("CoreTest_ping")]
    public static void Ping() => Calls.Add("ping");

    /// <summary>
    /// Repeats the provider name of Echo, which the scan refuses and logs, so a trigger reaches
    /// Echo alone.
    /// </summary>
    [QVServiceProvider("CoreTest_echo")]
    public static void EchoAgain(string argument) => Calls.Add("echo again " + argument);

    /// <summary>
    /// Five parameters are more than the scan can turn into a delegate, so the name never reaches
    /// the router.
    /// </summary>
    [QVServiceProvider("CoreTest_five")]
    public static void Five(int a, int b, int c, int d, int e) => Calls.Add("five");

    /// <summary>
    /// A callback that returns a value is refused.
    /// </summary>
    [QVServiceCallback("CoreTest_returns")]
    public static int Returns(string answer) => answer.Length;
}

public sealed class EventRegisterManagerTests : IDisposable
{
    // The registry and the router are the host's: the host's end releases them.
    private readonly HostLogCapture capture = new();

    /// <summary>
    /// The test framework builds a new instance for each test, so this empties the static list
    /// before each one.
    /// </summary>
    public EventRegisterManagerTests()
    {
        CoreTestServices.Calls.Clear();
    }

    public void Dispose() => capture.Dispose();

    [Fact]
    public void Marked_methods_become_providers_and_callbacks_once_even_after_a_second_Initialize()
    {
        EventRegisterManager.Instance.Initialize();
        // If the second call registered again, the trigger below would record "echo hi" twice.
        EventRegisterManager.Instance.Initialize();

        EventDispatcher.TriggerEvent("CoreTest_echo", "hi");
        EventDispatcher.TriggerEvent("CoreTest_loginCallback", "ok");

        Assert.Equal(["echo hi", "login ok"], CoreTestServices.Calls);
        Assert.True(EventDispatcher.ContainsEvent("CoreTest_ping"));
        Assert.True(EventDispatcher.ContainsEvent("CoreTest_pingCallback"));
        Assert.False(EventDispatcher.ContainsEvent("CoreTest_five"));
        Assert.False(EventDispatcher.ContainsEvent("CoreTest_returnsCallback"));
        // The bare callback name stays unused; the router holds it with the suffix.
        Assert.False(EventDispatcher.ContainsEvent("CoreTest_login"));
    }

    [Fact]
    public void Refused_methods_are_logged_with_their_attribute_error_and_the_scan_goes_on()
    {
        EventRegisterManager.Instance.Initialize();

        // The searched text stops at ",ex->" because the exception that follows is not compared.
        // Provider errors show the whole signature, callback errors just the method name.
        Assert.True(capture.Contains("QVServiceProviderAttribute CreateDelegate Error->Void Five(Int32, Int32, Int32, Int32, Int32),ex->", LogLevel.Error));
        Assert.True(capture.Contains("QVServiceProviderAttribute CreateDelegate Error->Void EchoAgain(System.String),ex->", LogLevel.Error));
        Assert.True(capture.Contains("QVServiceCallbackAttribute CreateDelegate Error->Returns,ex->", LogLevel.Error));
    }

    [Fact]
    public void Release_removes_every_registered_delegate_from_the_router()
    {
        EventRegisterManager.Instance.Initialize();
        // Disposes the registry while the host still runs, so the names must vanish through its
        // own clean-up, callbacks as well as providers.
        EventRegisterManager.Instance.Dispose();

        Assert.False(EventDispatcher.ContainsEvent("CoreTest_echo"));
        Assert.False(EventDispatcher.ContainsEvent("CoreTest_loginCallback"));
        Assert.False(EventDispatcher.ContainsEvent("CoreTest_ping"));
    }
}
