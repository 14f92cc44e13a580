using Stage;

namespace Player;

/// <summary>The start scene's screen: the application's name and version, in English and Chinese.</summary>
public sealed class StartScreen : SceneComponent, IDrawable
{
    private static readonly Color Background = Color.FromHex(0x101826);
    private static readonly Color Accent = Color.FromHex(0x3D8BFF);
    private static readonly Color Title = Color.White;
    private static readonly Color Body = Color.FromHex(0xC8D2E6);

    public int DrawOrder => 0;

    public void Draw(ICanvas canvas)
    {
        var app = Host.App;
        float unit = Math.Max(8, Math.Min(canvas.Width, canvas.Height) / 24f);
        canvas.Clear(Background);
        canvas.FillRect(0, 0, canvas.Width, unit / 4, Accent);

        string name = app.ProductName;
        string version = $"Version {app.Version}";
        string chinese = $"版本 {app.Version}  正在启动…";
        float titleSize = unit * 2.5f, bodySize = unit;
        var title = canvas.MeasureText(name, titleSize);
        var line1 = canvas.MeasureText(version, bodySize);
        var line2 = canvas.MeasureText(chinese, bodySize);
        float gap = unit * 0.75f;
        float y = (canvas.Height - (title.Height + line1.Height + line2.Height + 2 * gap)) / 2;

        canvas.DrawText(name, (canvas.Width - title.Width) / 2, y, titleSize, Title);
        y += title.Height + gap;
        canvas.DrawText(version, (canvas.Width - line1.Width) / 2, y, bodySize, Body);
        y += line1.Height + gap;
        canvas.DrawText(chinese, (canvas.Width - line2.Width) / 2, y, bodySize, Body);
    }
}
