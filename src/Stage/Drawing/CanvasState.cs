namespace Stage;

/// <summary>
/// The transform and clip stacks a canvas draws under. A pushed transform works inside the current
/// one; a pushed clip, given in current coordinates, narrows the current clip. Canvases share it so
/// that the window and the recording canvas agree on where things land.
/// </summary>
public sealed class CanvasState
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ICanvas, CanvasState> s_beside = new();

    private readonly Stack<Transform2D> m_transforms = new();
    private readonly Stack<Rect?> m_clips = new();

    /// <summary>The state kept for a canvas that does not keep its own.</summary>
    internal static CanvasState Beside(ICanvas canvas) => s_beside.GetValue(canvas, static _ => new CanvasState());

    /// <summary>From local coordinates to screen pixels.</summary>
    public Transform2D Transform { get; private set; } = Transform2D.Identity;

    /// <summary>The screen area drawing is kept to; none: the whole canvas.</summary>
    public Rect? Clip { get; private set; }

    public bool IsReset => m_transforms.Count == 0 && m_clips.Count == 0;

    public void PushTransform(Transform2D transform)
    {
        m_transforms.Push(Transform);
        Transform = transform.Within(Transform);
    }

    /// <exception cref="InvalidOperationException">Nothing was pushed.</exception>
    public void PopTransform()
    {
        if (m_transforms.Count == 0) throw new InvalidOperationException("PopTransform without a PushTransform");
        Transform = m_transforms.Pop();
    }

    public void PushClip(Rect area)
    {
        m_clips.Push(Clip);
        var screen = Transform.Apply(area);
        Clip = Clip is { } current ? current.Intersect(screen) : screen;
    }

    /// <exception cref="InvalidOperationException">Nothing was pushed.</exception>
    public void PopClip()
    {
        if (m_clips.Count == 0) throw new InvalidOperationException("PopClip without a PushClip");
        Clip = m_clips.Pop();
    }

    /// <summary>Drops every pushed transform and clip.</summary>
    public void Reset()
    {
        m_transforms.Clear();
        m_clips.Clear();
        Transform = Transform2D.Identity;
        Clip = null;
    }

    /// <summary>The local rectangle in screen pixels, cut to the clip (empty when wholly outside).</summary>
    public Rect ToScreen(Rect local)
    {
        var screen = Transform.Apply(local);
        return Clip is { } clip ? screen.Intersect(clip) : screen;
    }
}
