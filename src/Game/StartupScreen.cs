using Stage;
using QV.Asset;
using QVBootstrap.Scripts;

namespace QV.Launch;

/// <summary>The sample game's first screen: the version it runs, the copy it was loaded from, what base.bytes carried.</summary>
public sealed class StartupScreen : SceneComponent, IDrawable
{
    private static readonly Color Background = Color.FromHex(0x1B2A3A);
    private static readonly Color Panel = Color.FromHex(0x24384D);
    private static readonly Color Accent = Color.FromHex(0xF2B544);

    private string title = "";
    private readonly List<string> lines = new();

    // Over the player's own start screen.
    public int DrawOrder => 100;

    /// <summary>The text lines under the title, as drawn.</summary>
    public IReadOnlyList<string> Lines => lines;

    public string Title => title;

    protected override void Awake()
    {
        var root = GameRoot.Instance;
        title = root?.StartupConfig?.GameName is { Length: > 0 } name ? name : "QV Sample";
        string version = GameRoot.GetVersion();
        lines.Add($"Version {version} (application {Engine.App.Version}{(version == Engine.App.Version ? "" : ", hot update")})");
        lines.Add("Start package: " + Describe(root, GameRoot.StartPackageName + GameRoot.PackageExtension));
        lines.Add("base.bytes: " + Describe(root, GameRoot.BaseFileName));
        if (root is { MetadataImages.Count: > 0 })
        {
            lines.Add($"{root.MetadataImages.Count} metadata images registered:");
            foreach (var image in root.MetadataImages)
            {
                lines.Add($"  {image.Name} ({image.Length:N0} bytes)");
            }
        }
        else
        {
            lines.Add("No metadata images registered");
        }
        foreach (string line in lines)
        {
            StageLog.Info("[StartupScreen] " + line);
        }
    }

    public void Draw(ICanvas canvas)
    {
        float unit = Math.Max(8, Math.Min(canvas.Width, canvas.Height) / 30f);
        canvas.Clear(Background);
        float margin = unit * 1.5f;
        canvas.FillRect(margin, margin, canvas.Width - 2 * margin, canvas.Height - 2 * margin, Panel);
        canvas.FillRect(margin, margin, canvas.Width - 2 * margin, unit / 4, Accent);
        float x = margin + unit * 1.5f;
        float y = margin + unit * 1.5f;
        canvas.DrawText(title, x, y, unit * 2, Accent);
        y += unit * 3.5f;
        foreach (string line in lines)
        {
            canvas.DrawText(line, x, y, unit, Color.White);
            y += unit * 1.5f;
        }
    }

    private static string Describe(GameRoot? root, string fileName)
    {
        if (root == null || !root.LoadedCopies.TryGetValue(fileName, out string? path))
        {
            return "not loaded";
        }
        string readWrite = Path.GetFullPath(QVAssetsConfig.ReadWritePath);
        string copy = Path.GetFullPath(path).StartsWith(readWrite + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? "read-write copy" : "read-only copy";
        return $"{copy} ({path})";
    }
}
