/*
 * Draws one centred column of text on each Draw call: a title, two version lines and, when there
 * is one, a problem message. Draw derives its sizes from the canvas, wraps every text first, adds
 * up the line heights to find the top, then moves a single y downwards as it draws. No layout is
 * kept between calls, so a resized canvas or a changed problem shows on the next draw.
 */
using Stage;

namespace Player;

/// <summary>
/// The start scene's screen: the application's name and version, in English and Chinese, and why the
/// game did not start when it did not.
/// </summary>
public sealed class StartScreen : SceneComponent, IDrawable
{
    private static readonly Color Background = Color.FromHex(0x101826);
    private static readonly Color Accent = Color.FromHex(0x3D8BFF);
    private static readonly Color Title = Color.White;
    private static readonly Color Body = Color.FromHex(0xC8D2E6);
    private static readonly Color Problem = Color.FromHex(0xE06C6C);

    public int DrawOrder => 0;

    public void Draw(ICanvas canvas)
    {
        var app = Host.App;
        // The smaller side sets the scale: 1280 by 720 gives 720 / 24 = 30, so a title of 75 and a
        // body of 30. The floor of 8 keeps text from vanishing on tiny canvases.
        float unit = Math.Max(8, Math.Min(canvas.Width, canvas.Height) / 24f);
        canvas.Clear(Background);
        canvas.FillRect(0, 0, canvas.Width, unit / 4, Accent);

        string name = app.ProductName;
        string version = $"Version {app.Version}";
        string chinese = $"版本 {app.Version}  正在启动…";
        // Null, and so no third block, both when no GameRoot is found and when it reports no
        // problem.
        string? problem = Host.FindFirst<QVBootstrap.Scripts.GameRoot>()?.StartProblem;
        float titleSize = unit * 2.5f, bodySize = unit;
        float width = canvas.Width - 2 * unit;
        var title = TextLayout.Wrap(canvas, name, titleSize, width);
        var body = TextLayout.Wrap(canvas, version, bodySize, width);
        body.AddRange(TextLayout.Wrap(canvas, chinese, bodySize, width));
        var problemLines = problem is null ? [] : TextLayout.Wrap(canvas, problem, bodySize, width);
        float gap = unit * 0.75f, titleStep = titleSize * TextLayout.LineSpacing, bodyStep = bodySize * TextLayout.LineSpacing;
        // Must match the steps taken by the loops below, or the block is off centre; the second
        // gap counts only when problem lines follow it.
        float height = title.Count * titleStep + (body.Count + problemLines.Count) * bodyStep + (problemLines.Count > 0 ? 2 : 1) * gap;
        // Text taller than the canvas starts half a unit from the top and runs off the bottom, so
        // the title stays visible.
        float y = Math.Max(unit / 2, (canvas.Height - height) / 2);

        foreach (var line in title)
        {
            canvas.DrawText(line, (canvas.Width - canvas.MeasureText(line, titleSize).Width) / 2, y, titleSize, Title);
            y += titleStep;
        }
        y += gap;
        foreach (var line in body)
        {
            canvas.DrawText(line, (canvas.Width - canvas.MeasureText(line, bodySize).Width) / 2, y, bodySize, Body);
            y += bodyStep;
        }
        y += gap;
        foreach (var line in problemLines)
        {
            canvas.DrawText(line, (canvas.Width - canvas.MeasureText(line, bodySize).Width) / 2, y, bodySize, Problem);
            y += bodyStep;
        }
    }
}
