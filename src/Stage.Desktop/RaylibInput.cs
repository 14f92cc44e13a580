using Raylib_cs;

namespace Stage.Desktop;

/// <summary>
/// The window's mouse, keys and typed text, as the window library saw them when the last frame ended. A key
/// pressed and let go between two frames is still seen: down in the frame after the press, up in the next.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly Key[] s_keys = Enum.GetValues<Key>();
    private static readonly HashSet<int> s_known = s_keys.Select(k => (int)k).ToHashSet();
    private readonly System.Text.StringBuilder m_text = new();
    private readonly KeyTaps m_taps = new();
    private readonly List<Key> m_pressed = [];

    public void Poll(InputState state)
    {
        var mouse = Raylib.GetMousePosition();
        state.MoveMouse(mouse.X, mouse.Y);
        state.SetButton(Stage.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        state.SetButton(Stage.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        state.SetButton(Stage.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        state.AddWheel(Raylib.GetMouseWheelMove());
        // The library queues every press between frames; its down state only tells how a key ended.
        m_pressed.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (s_known.Contains(code)) m_pressed.Add((Key)code);
        }
        m_taps.Apply(state, m_pressed, s_keys, static key => Raylib.IsKeyDown((KeyboardKey)(int)key));
        m_text.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) m_text.Append(char.ConvertFromUtf32(c));
        }
        if (m_text.Length > 0) state.AddText(m_text.ToString());
    }
}
