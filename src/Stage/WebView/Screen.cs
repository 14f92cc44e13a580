namespace Stage;

/// <summary>The screen's size in pixels: the window's canvas, else the size given to a headless host (1280 × 720 at first).</summary>
public static class Screen
{
    public static int Width => Engine.Host.Canvas?.Width ?? Size(Engine.Host).Width;

    public static int Height => Engine.Host.Canvas?.Height ?? Size(Engine.Host).Height;

    /// <summary>The screen size of a host without a window.</summary>
    public static void SetHeadlessSize(FrameHost host, int width, int height)
    {
        var size = Size(host);
        size.Width = width;
        size.Height = height;
    }

    private static HeadlessSize Size(FrameHost host) => host.Get<HeadlessSize>();

    internal sealed class HeadlessSize
    {
        public volatile int Width = 1280;
        public volatile int Height = 720;
    }
}
