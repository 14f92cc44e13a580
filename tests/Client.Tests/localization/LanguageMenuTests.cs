/*
 * Drives the sample game's language menu from start to saved choice and checks what it draws. The
 * test launches the game on a recording canvas, finds labels among the recorded draw commands, and
 * clicks at the positions found there, so the same steps work for each window size. Drawn looks a
 * label up by its exact text, and AssertInsidePanel uses it to compare label bounds with the
 * panel, once in English and once in Chinese.
 */
using Client.Tests.Startup;
using QV.Localize;
using Stage;

namespace Client.Tests.Localize;

/// <summary>The sample game's language menu, run headless with its bundles and tables, pressed through scripted input.</summary>
public sealed class LanguageMenuTests : IDisposable
{
    private readonly SampleScreenRun run = new();

    public void Dispose() => run.Dispose();

    public static TheoryData<int, int> Windows => new()
    {
        { 1280, 720 },
        { 800, 480 },
        { 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Clicking_an_entry_changes_the_language_saves_it_and_the_menu_stays_inside_its_panel(int width, int height)
    {
        RecordingCanvas canvas = new(width, height);
        FrameHost host = run.Launch(canvas);
        ScriptedInput script = run.Script;
        Assert.True(host.RunUntil(() => Drawn(canvas, "Current language: English") != null && Drawn(canvas, "中文") != null, TimeSpan.FromSeconds(20)),
            "the menu did not come up in English");
        AssertInsidePanel(canvas, "Choose a language", "Current language: English", "English", "中文");

        // Clicking the chosen entry changes nothing.
        Rect english = Drawn(canvas, "English")!.Bounds;
        script.Click(english.X + 2, english.Y + 2);
        // No change is expected, so there is no condition to wait for; a few frames give the click
        // time to be handled before the check.
        host.RunFrames(5);
        Assert.Equal("en", host.Preferences.GetString("Locale"));

        Rect chinese = Drawn(canvas, "中文")!.Bounds;
        script.Click(chinese.X + 2, chinese.Y + 2);
        Assert.True(host.RunUntil(() => Drawn(canvas, "当前语言：中文") != null, TimeSpan.FromSeconds(20)), "the labels did not turn Chinese");

        Assert.Equal("cn", host.Preferences.GetString("Locale"));
        Assert.Contains("\"cn\"", File.ReadAllText(host.Preferences.FilePath!), StringComparison.Ordinal);
        // A Chinese label needs glyphs from the fallback font, so the font now in use must match
        // the source file byte for byte.
        Assert.Equal(File.ReadAllBytes(ExternalTool.SourceFile("content/fonts/DroidSansFallback.ttf")), TextLocalization.GetFont("LocalizedText")!.Data);
        AssertInsidePanel(canvas, "选择语言", "当前语言：中文", "English", "中文");
    }

    /// <summary>
    /// Takes the last match, the one drawn latest, or null if the exact text was not drawn.
    /// </summary>
    private static DrawCommand? Drawn(RecordingCanvas canvas, string text) =>
        canvas.Commands.LastOrDefault(c => c.Kind == DrawKind.Text && c.Text == text);

    /// <summary>The texts, and the status line, end inside the panel titled "Language".</summary>
    private static void AssertInsidePanel(RecordingCanvas canvas, params string[] texts)
    {
        DrawCommand title = Drawn(canvas, "Language")!;
        // More than one rectangle can lie under the title's top left corner; the largest by area
        // is taken as the panel.
        Rect panel = canvas.Commands
            .Where(c => c.Kind == DrawKind.Rect && c.Bounds.Contains(title.Bounds.X, title.Bounds.Y))
            .MaxBy(c => c.Bounds.Width * c.Bounds.Height)!.Bounds;
        // Matched by its lower-case prefix because the rest of the line varies. The ordinal
        // comparison keeps the title "Language" from matching.
        DrawCommand status = canvas.Commands.Last(c => c.Kind == DrawKind.Text && c.Text!.StartsWith("language ", StringComparison.Ordinal));
        foreach (DrawCommand drawn in texts.Select(t => Drawn(canvas, t)!).Append(status))
        {
            Rect r = drawn.Bounds;
            Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.Right <= panel.Right && r.Bottom <= panel.Bottom,
                $"\"{drawn.Text}\" at {r} leaves the panel {panel}");
        }
    }
}
