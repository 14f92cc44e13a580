namespace Stage;

/// <summary>
/// The input of the current frame: the mouse, the keys, the text typed, and which of the rectangles
/// drawn in the last frame is under the mouse. "Pressed" and "released" hold for the one frame the
/// change was seen in. Read and written on the main thread.
/// </summary>
public sealed class InputState
{
    private readonly bool[] m_buttons = new bool[3];
    private readonly bool[] m_buttonsBefore = new bool[3];
    private readonly HashSet<Key> m_keys = [];
    private readonly HashSet<Key> m_keysBefore = [];
    private List<(object Key, Rect Area)> m_drawn = [];
    private List<(object Key, Rect Area)> m_shown = [];
    private object? m_pressedOn;

    public float MouseX { get; private set; }

    public float MouseY { get; private set; }

    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float Wheel { get; private set; }

    /// <summary>The text typed this frame, as characters (not keys).</summary>
    public string Text { get; private set; } = "";

    public bool IsDown(MouseButton button) => m_buttons[(int)button];

    public bool WasPressed(MouseButton button) => m_buttons[(int)button] && !m_buttonsBefore[(int)button];

    public bool WasReleased(MouseButton button) => !m_buttons[(int)button] && m_buttonsBefore[(int)button];

    public bool IsDown(Key key) => m_keys.Contains(key);

    public bool WasPressed(Key key) => m_keys.Contains(key) && !m_keysBefore.Contains(key);

    public bool WasReleased(Key key) => !m_keys.Contains(key) && m_keysBefore.Contains(key);

    /// <summary>
    /// Makes the area, given in the canvas's current coordinates and cut to its clip, a place the mouse
    /// can hit from the next frame on. Later areas lie over earlier ones.
    /// </summary>
    public void AddHitArea(object key, ICanvas canvas, Rect area)
    {
        var screen = canvas.State.ToScreen(area);
        if (!screen.IsEmpty) m_drawn.Add((key, screen));
    }

    /// <summary>The key of the topmost area drawn last frame at the point; none when no area is there.</summary>
    public object? HitAt(float x, float y)
    {
        for (int i = m_shown.Count - 1; i >= 0; i--)
        {
            if (m_shown[i].Area.Contains(x, y)) return m_shown[i].Key;
        }
        return null;
    }

    /// <summary>True while the mouse is over the area and no other area lies over it there.</summary>
    public bool IsOver(object key) => Equals(HitAt(MouseX, MouseY), key);

    /// <summary>True while the left button, pressed on the area, is held over it.</summary>
    public bool IsHeld(object key) => IsDown(MouseButton.Left) && Equals(m_pressedOn, key) && IsOver(key);

    /// <summary>True in the frame the left button is released over the area it was pressed on.</summary>
    public bool WasClicked(object key) => WasReleased(MouseButton.Left) && Equals(m_pressedOn, key) && IsOver(key);

    /// <summary>Ends the last frame's changes; the areas drawn in it become the ones hit tests see.</summary>
    public void BeginFrame()
    {
        if (WasReleased(MouseButton.Left)) m_pressedOn = null;
        m_buttons.AsSpan().CopyTo(m_buttonsBefore);
        // Every frame calls this, mostly with no key held and nothing drawn: only what is there is copied.
        if (m_keysBefore.Count != 0) m_keysBefore.Clear();
        if (m_keys.Count != 0) m_keysBefore.UnionWith(m_keys);
        Text = "";
        Wheel = 0;
        if (m_drawn.Count != 0 || m_shown.Count != 0)
        {
            (m_shown, m_drawn) = (m_drawn, m_shown);
            m_drawn.Clear();
        }
    }

    public void MoveMouse(float x, float y)
    {
        MouseX = x;
        MouseY = y;
    }

    public void SetButton(MouseButton button, bool down)
    {
        m_buttons[(int)button] = down;
        // The press is taken where the mouse is when it is seen, against what the user saw.
        if (button == MouseButton.Left && down && !m_buttonsBefore[(int)button]) m_pressedOn = HitAt(MouseX, MouseY);
    }

    public void SetKey(Key key, bool down)
    {
        if (down) m_keys.Add(key);
        else m_keys.Remove(key);
    }

    public void AddText(string text) => Text += text;

    public void AddWheel(float amount) => Wheel += amount;
}
