/*
 * Runs the desktop host with a scene that draws a rectangle, an image and text in two scripts,
 * then checks the screenshot and the shutdown. The test gives the scene its image through a static
 * field and lets Run step the frames; the scene hands back the first glyph's width and its destroy
 * event the same way. The picture and the events are checked only after the host has been
 * disposed.
 */
using Stage.Desktop;
using Raylib_cs;
using static Stage.Tests.Desktop.WindowImage;

namespace Stage.Tests.Desktop;

[Collection(Stage.Tests.Desktop.WindowCollection.Name)]
public class DesktopHostTests
{
    private static readonly Color Background = Color.FromHex(0x102030);
    private static readonly Color Red = Color.FromHex(0xE02010);
    private static readonly Color Green = Color.FromHex(0x20C040);

    /// <summary>Draws a rectangle, an image and text; from the second frame on, text with a new glyph.</summary>
    private sealed class TestScene : SceneComponent, IDrawable
    {
        /// <summary>
        /// AddComponent creates the scene from its type alone, so the image comes in through this
        /// static. It must be set before the first frame, since Draw uses it without a null check.
        /// </summary>
        public static ImageAsset? Image;
        public static readonly List<string> Events = [];
        public static float FirstGlyphWidth;

        public int DrawOrder => 0;

        public void Draw(ICanvas canvas)
        {
            canvas.FillRect(10, 10, 50, 30, Red);
            canvas.DrawImage(Image!, 100, 10, 40, 40);
            canvas.DrawText("中A", 10, 100, 40, Color.White);
            FirstGlyphWidth = canvas.MeasureText("中", 40).Width;
            // This glyph is not asked for before frame 2, so the font has to take it on while the
            // window is already drawing.
            if (Host.Time.FrameCount >= 2) canvas.DrawText("文", 200, 100, 40, Color.White);
        }

        protected override void OnDestroy() => Events.Add("destroyed");
    }

    [Fact]
    public void Window_draws_rectangles_images_and_mixed_text_and_closes_in_order()
    {
        using var display = VirtualDisplay.Start();
        if (display is null) return; // no Xvfb here: the window cannot be shown

        var root = Directory.CreateTempSubdirectory("qv-desktop").FullName;
        var shot = Path.Combine(root, "shot.png");
        try
        {
            var options = WindowOptions.Small(root, "102030", "DejaVuSans.ttf", "DroidSansFallback.ttf");
            TestScene.Image = new ImageAsset(PngFixtures.Solid(4, 4, Green));
            // The list is static and would otherwise keep events from an earlier run in the same
            // process.
            TestScene.Events.Clear();

            int frames;
            using (var desktop = new DesktopHost(options, shot, screenshotAfterFrames: 3))
            {
                new SceneObject(desktop.Host, "scene").AddComponent<TestScene>();
                Assert.Same(desktop.Window, desktop.Host.ApplicationStateSource);
                // Ten is only an upper bound: the run ends with the screenshot, and the count of 3
                // checked below shows it.
                frames = desktop.Run(maxFrames: 10);
                Assert.True(desktop.Host.HasQuit);
            }
            Assert.Equal(3, frames);
            Assert.Equal(["destroyed"], TestScene.Events);

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((320, 200), (image.Width, image.Height));
                Assert.Equal(Background, PixelAt(image, 300, 190));
                Assert.Equal(Red, PixelAt(image, 30, 25));
                Assert.Equal(Green, PixelAt(image, 120, 30));
                // The text starts at x = 10, so the second character starts one glyph width
                // further on; a width of 40 gives 50. Counting ink on either side of the split
                // tells which font's glyph is missing.
                int split = 10 + (int)TestScene.FirstGlyphWidth;
                Assert.InRange(split, 40, 60);
                Assert.True(InkIn(image, 10, 100, split, 150) > 50, "the CJK glyph is not drawn");
                Assert.True(InkIn(image, split, 100, split + 30, 150) > 50, "the Latin glyph is not drawn");
                Assert.True(InkIn(image, 200, 100, 240, 150) > 50, "the glyph added in a later frame is not drawn");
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
