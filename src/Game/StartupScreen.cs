using QVBootstrap.Scripts;
using Stage;

namespace QV.Launch;

/// <summary>
/// The sample game's screen: a title and one panel per station, each showing one part of the client at
/// work. Stations are started once, updated every frame and drawn in a grid of two columns (three past ten stations, four past fifteen).
/// </summary>
public sealed class StartupScreen : SceneComponent, IDrawable
{
    private static readonly Color Background = Color.FromHex(0x1B2A3A);
    private static readonly Color Panel = Color.FromHex(0x24384D);
    private static readonly Color Accent = Color.FromHex(0xF2B544);

    private string title = "";
    private List<Station> stations = new();

    // Over the player's own start screen.
    public int DrawOrder => 100;

    public string Title => title;

    public IReadOnlyList<Station> Stations => stations;

    /// <summary>The start-up station's text lines, as drawn.</summary>
    public IReadOnlyList<string> Lines => stations.Count == 0
        ? Array.Empty<string>()
        : stations[0].Lines.Select(l => l.Text).ToList();

    protected override void Awake()
    {
        var root = GameRoot.Instance;
        title = root?.StartupConfig?.GameName is { Length: > 0 } name ? name : "QV Sample";
        stations = StationList.Create();
        foreach (var station in stations)
        {
            try
            {
                station.Start(Owner);
            }
            catch (Exception e)
            {
                StageLog.Error($"[StartupScreen] station {station.Title} failed to start: {e.Message}");
                StageLog.Exception(e);
            }
        }
    }

    protected override void Update()
    {
        foreach (var station in stations)
        {
            station.Update();
        }
    }

    public void Draw(ICanvas canvas)
    {
        float unit = Math.Max(8, Math.Min(canvas.Width, canvas.Height) / 40f);
        canvas.Clear(Background);
        float margin = unit;
        canvas.FillRect(0, 0, canvas.Width, unit / 4, Accent);
        canvas.DrawText(title, margin, margin, unit * 2, Accent);
        float top = margin * 2 + unit * 2;
        // More columns as stations come, so that every panel stays tall enough for its lines.
        int columns = canvas.Width < 60 * unit ? 1 : stations.Count > 15 ? 4 : stations.Count > 10 ? 3 : 2;
        int rows = Math.Max(1, (stations.Count + columns - 1) / columns);
        float cellWidth = (canvas.Width - margin * (columns + 1)) / columns;
        float cellHeight = (canvas.Height - top - margin * rows) / rows;
        for (int i = 0; i < stations.Count; i++)
        {
            float x = margin + (i % columns) * (cellWidth + margin);
            float y = top + (i / columns) * (cellHeight + margin);
            canvas.FillRect(x, y, cellWidth, cellHeight, Panel);
            canvas.DrawText(stations[i].Title, x + unit * 0.6f, y + unit * 0.4f, unit * 1.2f, Accent);
            stations[i].Draw(canvas, x + unit * 0.6f, y + unit * 2.2f, cellWidth - unit * 1.2f, cellHeight - unit * 2.6f, unit * 0.9f);
        }
    }
}
