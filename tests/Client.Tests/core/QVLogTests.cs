/*
 * Checks which QVLog calls write a line, at which level, and whether a time prefix precedes the
 * text. Lines holds one row per call form, and the theory runs the row's delegate under a
 * HostLogCapture and inspects what arrived. A separate case covers a template that cannot be
 * formatted.
 */
using System.Text.RegularExpressions;
using Stage;
using QVFramework;
using TestSupport;

namespace Client.Tests.Core;

public sealed partial class QVLogTests
{
    [GeneratedRegex(@"^\[\d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{2}\] : ")]
    private static partial Regex Prefix();

    /// <summary>
    /// A null level means that no line may appear. Debug with text alone is dropped, while Warning
    /// and Error with text alone leave "{0}" unformatted.
    /// </summary>
    public static TheoryData<Action, LogLevel?, string?, bool> Lines => new()
    {
        { () => QVLog.Debug("dropped"), null, null, false },
        { () => QVLog.Debug("n={0}", 7), LogLevel.Info, "n=7", true },
        { () => QVLog.Debug(true, "p={0}", 1), LogLevel.Info, "p=1", true },
        { () => QVLog.Debug(false, "p={0}", 1), null, null, false },
        { () => QVLog.Warning("braces {0} stay"), LogLevel.Warning, "braces {0} stay", true },
        { () => QVLog.Warning("w={0}", "x"), LogLevel.Warning, "w=x", true },
        { () => QVLog.Error("as is {0}"), LogLevel.Error, "as is {0}", false },
        { () => QVLog.Error("e={0}", 3), LogLevel.Error, "e=3", true },
        { () => QVLog.LogAssert(false, "a={0}", 4), LogLevel.Error, "a=4", true },
        { () => QVLog.LogAssert(true, "a={0}", 4), null, null, false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_form_logs_at_its_level_with_or_without_the_time_prefix(Action log, LogLevel? level, string? text, bool prefixed)
    {
        // The capture must be in place before the delegate runs, or the line would be missed.
        using var capture = new HostLogCapture();
        log();

        if (level == null)
        {
            Assert.Empty(capture.Lines);
            return;
        }

        LogLine line = Assert.Single(capture.Lines);
        Assert.Equal(level, line.Level);
        // Only the end is compared, since the prefix holds the current time.
        Assert.EndsWith(text!, line.Message, StringComparison.Ordinal);
        Assert.Equal(prefixed, Prefix().IsMatch(line.Message));
        if (!prefixed)
        {
            // Without a prefix the whole message must match, which rules out any other leading
            // text.
            Assert.Equal(text, line.Message);
        }
    }

    [Fact]
    public void A_bad_template_raises_out_of_the_log_call()
    {
        // Index 1 needs two arguments and only one is given.
        Assert.Throws<FormatException>(() => QVLog.Debug("{1}", 1));
    }
}
