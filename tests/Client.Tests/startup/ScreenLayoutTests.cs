using System.Collections;
using System.Reflection;
using Stage;

namespace Client.Tests.Startup;

/// <summary>
/// The sample game's screen at the window sizes it ships for, once its stations have their results: on
/// one page or another every station shows every one of its lines whole, inside its panel, at a readable
/// size, and every button is drawn.
/// </summary>
public sealed class ScreenLayoutTests : IDisposable
{
    private const float MinimumTextSize = 12;

    // A label of every button of the stations that stand without the embedded services.
    private static readonly string[] Buttons = ["Click me", "Flood log client", "English", "中文"];

    private readonly SampleScreenRun run = new();

    public void Dispose() => run.Dispose();

    public static TheoryData<int, int> Windows => new()
    {
        { 800, 600 },
        { 1280, 720 },
        { 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_station_shows_all_its_lines_whole_inside_its_panel_and_every_button(int width, int height)
    {
        RecordingCanvas canvas = new(width, height);
        FrameHost host = run.Launch(canvas);
        SceneObject screen = SceneObject.Find("StartupScreen")!;
        SceneComponent component = screen.Components.Single(c => c.GetType().FullName == "QV.Launch.StartupScreen");
        var stations = ((IEnumerable)Property(component, "Stations")!).Cast<object>().ToList();
        // The road without services: the assets loaded and the language menu up.
        Assert.True(host.RunUntil(() => Lines(stations.Single(s => Title(s) == "Assets")).Any(l => l.StartsWith("title:", StringComparison.Ordinal))
            && canvas.VisibleTexts.Contains("Current language: English"), TimeSpan.FromSeconds(20)),
            "the road did not run");
        host.RunFrames(3);

        int pages = Property(component, "PageCount") is int count ? count : 1;
        var found = new HashSet<string>();
        var labels = new HashSet<string>();
        for (int page = 0; page < pages; page++)
        {
            var panels = new Dictionary<Rect, List<string>>();
            foreach (DrawCommand text in canvas.Commands.Where(c => c.Kind == DrawKind.Text))
            {
                if (text.Clip is not { } panel) continue;
                panels.TryAdd(panel, []);
                panels[panel].Add(text.Text!);
            }

            // A panel is a clip whose first text is a station's title (the web view's page has clips of its own).
            foreach (DrawCommand text in canvas.Commands.Where(c => c.Kind == DrawKind.Text && c.Clip is { } clip && stations.Any(s => Title(s) == panels[clip][0])))
            {
                Assert.True(text.Size >= MinimumTextSize, $"\"{text.Text}\" is drawn at {text.Size:0.#} px");
                Assert.True(Inside(text.Bounds, text.Clip!.Value), $"\"{text.Text}\" at {text.Bounds} is cut by its panel {text.Clip} ({width}×{height}, page {page + 1})");
            }

            // The lines as they were when the frame drew them.
            foreach (var drawn in panels.Values)
            {
                object? station = stations.FirstOrDefault(s => Title(s) == drawn[0]);
                if (station == null) continue;
                found.Add(drawn[0]);
                string whole = Squeeze(string.Concat(drawn));
                foreach (string line in Lines(station).Where(l => l.Length > 0))
                {
                    Assert.True(whole.Contains(Squeeze(line), StringComparison.Ordinal), $"\"{drawn[0]}\" does not show \"{line}\" whole ({width}×{height}, page {page + 1})");
                }
            }

            labels.UnionWith(canvas.VisibleTexts);
            run.Script.Press(Key.PageDown);
            host.RunFrames(2);
        }

        Assert.Equal(stations.Select(Title).Order(), found.Order());
        Assert.All(Buttons, b => Assert.Contains(b, labels));
    }

    private static bool Inside(Rect r, Rect clip) =>
        r.X >= clip.X - 0.01f && r.Y >= clip.Y - 0.01f && r.Right <= clip.Right + 0.01f && r.Bottom <= clip.Bottom + 0.01f;

    private static string Squeeze(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c)));

    private static object? Property(object target, string name) =>
        target.GetType().GetProperty(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(target);

    private static string Title(object station) => (string)Property(station, "Title")!;

    private static List<string> Lines(object station) =>
        ((IEnumerable)Property(station, "Lines")!).Cast<object>().Select(l => (string)l.GetType().GetField("Item1")!.GetValue(l)!).ToList();
}
