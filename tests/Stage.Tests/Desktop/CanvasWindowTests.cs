using Stage.Desktop;
using Raylib_cs;
using static Stage.Tests.Desktop.WindowImage;

namespace Stage.Tests.Desktop;

/// <summary>The window's canvas drawing under clear, clip, transform and tint, read back from a screenshot.</summary>
[Collection(Stage.Tests.Desktop.WindowCollection.Name)]
public class CanvasWindowTests
{
    private static readonly Color Ground = Color.FromHex(0x102030);
    private static readonly Color Red = Color.FromHex(0xE02010);
    private static readonly Color Blue = Color.FromHex(0x2040E0);

    /// <summary>
    /// Queues a stripe and then clears, like a start screen under the game's screen; then draws a clipped
    /// rectangle, a moved and scaled one, and the right half of a two-colour image tinted.
    /// </summary>
    private sealed class Scene : SceneComponent, IDrawable
    {
        public static ImageAsset? Image;
        public static int TexturesAfterRelease = -1;

        public int DrawOrder => 0;

        public void Draw(ICanvas canvas)
        {
            canvas.FillRect(0, 0, canvas.Width, 8, Red);
            canvas.Clear(Ground);

            canvas.PushClip(new Rect(10, 10, 20, 20));
            canvas.FillRect(0, 0, 100, 100, Red);
            canvas.PopClip();

            canvas.PushTransform(Transform2D.Translate(100, 10));
            canvas.PushTransform(Transform2D.Scale(2));
            canvas.FillRect(5, 5, 10, 10, Blue);
            canvas.PopTransform();
            canvas.PopTransform();

            // Left half white, right half green; the right half tinted red-only comes out black.
            canvas.DrawImage(Image!, new Rect(2, 0, 2, 4), new Rect(200, 10, 40, 40), Color.FromHex(0xFF0000));
            canvas.DrawImage(Image!, new Rect(0, 0, 2, 4), new Rect(250, 10, 40, 40), Color.FromHex(0x00FF00));

            if (Host.Time.FrameCount == 2)
            {
                var window = (RaylibCanvas)canvas;
                canvas.ReleaseImage(Image!);
                TexturesAfterRelease = window.LoadedTextureCount;
                // Drawn again after the release: loaded again.
                canvas.DrawImage(Image!, new Rect(0, 0, 2, 4), new Rect(250, 10, 40, 40), Color.FromHex(0x00FF00));
            }

            canvas.PushClip(new Rect(0, 0, 300, 190));
            canvas.DrawWrapped("a long line that would run off the window is wrapped inside its box", new Rect(10, 100, 120, 90), 16, Color.White);
            canvas.PopClip();
        }
    }

    [Fact]
    public void Clear_clip_transform_tinted_sub_images_and_wrapped_text_land_where_asked()
    {
        using var display = VirtualDisplay.Start();
        if (display is null) return; // no Xvfb here: the window cannot be shown

        var root = Directory.CreateTempSubdirectory("qv-canvas").FullName;
        var shot = Path.Combine(root, "shot.png");
        try
        {
            var options = WindowOptions.Small(root, "000000", "DejaVuSans.ttf");
            Scene.Image = new ImageAsset(PngFixtures.Halves(4, 4, Color.White, Color.FromHex(0x00FF00)));

            using (var desktop = new DesktopHost(options, shot, screenshotAfterFrames: 2))
            {
                new SceneObject(desktop.Host, "scene").AddComponent<Scene>();
                desktop.Run(maxFrames: 5);
                Assert.Equal(1, desktop.Window.Canvas.LoadedTextureCount);
            }
            Assert.Equal(0, Scene.TexturesAfterRelease);

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(Ground, PixelAt(image, 160, 4)); // the stripe queued before the clear is gone
                Assert.Equal(Red, PixelAt(image, 20, 20));
                Assert.Equal(Ground, PixelAt(image, 35, 20)); // clipped away
                Assert.Equal(Ground, PixelAt(image, 5, 5));
                Assert.Equal(Blue, PixelAt(image, 111, 21)); // (5, 5) scaled by 2 and moved by (100, 10)
                Assert.Equal(Blue, PixelAt(image, 128, 38));
                Assert.Equal(Ground, PixelAt(image, 132, 42));
                Assert.Equal(Color.Black, PixelAt(image, 220, 30)); // green tinted red
                Assert.Equal(Color.FromHex(0x00FF00), PixelAt(image, 270, 30)); // white tinted green
                Assert.True(InkIn(image, 10, 100, 130, 190) > 100, "the wrapped text is not drawn");
                Assert.Equal(0, InkIn(image, 131, 100, 320, 200)); // nothing of it runs past its box
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
