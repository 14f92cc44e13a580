using System.Diagnostics;
using System.Reflection;
using Stage;
using ZN.Base;

namespace Client.Tests.GameBase;

public sealed class GameLogTests : LoggedHost
{

    [Fact]
    public void An_error_without_arguments_keeps_its_braces_behind_the_time_prefix()
    {
        ZNLog.LogError("a {0} b");

        var line = Assert.Single(Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Matches(@"^\[\d\d:\d\d\] : a \{0\} b$", line.Message);
    }

    [Fact]
    public void The_colour_form_formats_inside_the_markup()
    {
        Assert.Matches(@"^<color=red>\[\d\d:\d\d\] : x=5</color>$", ZNLog.GetColorOutput("red", "x={0}", 5));
        Assert.Matches(@"^\[\d\d:\d\d\] : {x}$", ZNLog.GetOutput("{x}"));
        Assert.Throws<FormatException>(() => ZNLog.GetOutput("{x}", 1));
    }

    [Fact]
    public void Info_and_warning_calls_are_left_out_of_release_builds()
    {
        foreach (var method in typeof(ZNLog).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            bool debugOnly = method.GetCustomAttributes<ConditionalAttribute>().Any(a => a.ConditionString == "DEBUG");
            Assert.Equal(method.Name is "Log" or "LogWarning", debugOnly);
        }

#if !DEBUG
        ZNLog.Log("red", "x={0}", 5);
        ZNLog.LogWarning("w");
        Assert.Empty(Log.Lines);
#endif
    }

    [Fact]
    public void A_debug_build_logs_the_colour_form_at_info_level()
    {
        // What a call compiled with DEBUG does.
        typeof(ZNLog).GetMethod("Log", [typeof(string), typeof(string), typeof(object[])])!.Invoke(null, ["red", "x={0}", new object[] { 5 }]);
        typeof(ZNLog).GetMethod("Log", [typeof(bool), typeof(string), typeof(string), typeof(object[])])!.Invoke(null, [false, "red", "y", Array.Empty<object>()]);

        var line = Assert.Single(Log.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.EndsWith("] : x=5</color>", line.Message);
        Assert.StartsWith("<color=red>[", line.Message);
    }

    [Fact]
    public void An_assertion_logs_only_when_its_value_is_false()
    {
        Assert.False(ZNLog.LogAssert(true, "fine"));
        Assert.Empty(Log.Lines);

        Assert.True(ZNLog.LogAssert(false, "broken {0}", 7));
        var line = Assert.Single(Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.EndsWith("] : broken 7", line.Message);
    }
}
