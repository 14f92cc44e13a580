using Raylib_cs;

namespace Stage.Tests.Desktop;

// Reads back what a test window drew.
internal static class WindowImage
{
    public static Color PixelAt(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return new Color(c.R, c.G, c.B, c.A);
    }

    // Pixels clearly brighter than a dark ground: white text.
    public static int InkIn(Image image, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (PixelAt(image, x, y) is { R: > 128, G: > 128 }) count++;
        return count;
    }
}
