namespace Stage;

/// <summary>
/// Draws the web views of a host over the game's screen, each at its place while shown, with a close
/// button that closes the page as its user would: a browser's view as its page's newest frame (and the
/// frame's mouse and keyboard over it go to the page), the text stand-in as the page's address, title
/// and text, or what it is loading. Made on the host of the first view created, kept across scene changes.
/// </summary>
internal sealed class NativeWebViewLayer : SceneComponent, IDrawable
{
    private static readonly Color Paper = Color.FromHex(0xF4F6F8);
    private static readonly Color Bar = Color.FromHex(0x2F3B4C);
    private static readonly Color Ink = Color.FromHex(0x1B2430);
    private static readonly Color BarInk = Color.FromHex(0xE8EEF4);
    private static readonly Color Faint = Color.FromHex(0x66778A);

    private readonly List<WebViewHelper> views = new();

    // Below the native SDK's toasts, above everything of the game.
    public int DrawOrder => int.MaxValue - 1;

    internal static void Show(WebViewHelper view)
    {
        var host = Engine.Host;
        if (host.IsMainThread) For(host).Add(view);
        else host.Post(() => For(host).Add(view));
    }

    public void Draw(ICanvas canvas)
    {
        for (int i = views.Count - 1; i >= 0; i--)
        {
            if (views[i].IsDestroyed) views.RemoveAt(i);
        }
        float unit = Math.Max(11f, Math.Min(canvas.Width, canvas.Height) / 48f);
        foreach (var view in views)
        {
            if (!view.IsShown) continue;
            var (x, y, w, h) = view.Placement;
            Rect area = w > 0 && h > 0 ? new Rect(x, y, w, h) : new Rect(0, 0, canvas.Width, canvas.Height);
            if (view is BrowserWebView page) DrawPage(canvas, page, area, unit);
            else if (view is NativeWebView text) DrawView(canvas, text, area, unit);
        }
    }

    protected override void Update()
    {
        foreach (var view in views)
        {
            if (!view.IsShown) continue;
            if (view is BrowserWebView page)
            {
                if (Host.Input.WasClicked(page.CloseButton)) page.ClosePage();
                else page.Forward(Host.Input);
            }
            else if (Host.Input.WasClicked(view))
            {
                view.ClosePage();
            }
        }
    }

    private static NativeWebViewLayer For(FrameHost host) => host.Get<NativeWebViewLayer>();

    /// <summary>The layer of a host, on an object of its own kept across scenes; made on the first view shown.</summary>
    internal static NativeWebViewLayer Create(FrameHost host)
    {
        var holder = new SceneObject(host, "@NativeWebViews");
        holder.KeepAcrossScenes();
        return holder.AddComponent<NativeWebViewLayer>();
    }

    // The page's newest frame over the whole area (white until the first), the close button in its top right corner.
    private void DrawPage(ICanvas canvas, BrowserWebView view, Rect area, float unit)
    {
        var frame = view.FrameToDraw(canvas);
        if (frame == null) canvas.FillRect(area.X, area.Y, area.Width, area.Height, Color.White);
        else canvas.DrawImage(frame, new Rect(0, 0, frame.Width, frame.Height), area, Color.White);
        Host.Input.AddHitArea(view, canvas, area);
        float size = unit * 1.8f;
        var close = new Rect(area.X + area.Width - size, area.Y, size, size);
        canvas.FillRect(close.X, close.Y, close.Width, close.Height, Bar);
        Host.Input.AddHitArea(view.CloseButton, canvas, close);
        canvas.DrawText("×", close.X + size * 0.3f, close.Y + unit * 0.3f, unit * 1.1f, BarInk);
    }

    private void Add(WebViewHelper view)
    {
        if (!views.Contains(view)) views.Add(view);
    }

    private void DrawView(ICanvas canvas, NativeWebView view, Rect area, float unit)
    {
        float bar = unit * 1.8f;
        canvas.FillRect(area.X, area.Y, area.Width, area.Height, Paper);
        canvas.FillRect(area.X, area.Y, area.Width, bar, Bar);
        canvas.PushClip(area);
        float pad = unit * 0.5f;
        var close = new Rect(area.X + area.Width - bar, area.Y, bar, bar);
        Host.Input.AddHitArea(view, canvas, close);
        canvas.DrawText("×", close.X + bar * 0.3f, area.Y + pad * 0.6f, unit * 1.1f, BarInk);
        canvas.PushClip(new Rect(area.X, area.Y, Math.Max(0, area.Width - bar), bar));
        canvas.DrawText(view.CurrentUrl ?? "", area.X + pad, area.Y + pad, unit * 0.85f, BarInk);
        canvas.PopClip();
        var body = new Rect(area.X + pad, area.Y + bar + pad, area.Width - pad * 2, area.Height - bar - pad * 2);
        if (view.Page is { } page && view.Loading.Status.Length == 0)
        {
            float used = canvas.DrawWrapped(page.Title, body, unit * 1.3f, Ink);
            body = new Rect(body.X, body.Y + used + pad, body.Width, body.Height - used - pad);
            canvas.DrawWrapped(page.Text, body, unit, Ink);
        }
        else
        {
            var (progress, status) = view.Loading;
            string text = status.StartsWith("loading", StringComparison.Ordinal) ? $"{status} ({progress:0}%)" : status;
            canvas.DrawWrapped(text, body, unit, Faint);
        }
        canvas.PopClip();
    }
}
