/*
 * Copies raylib's current mouse, key and text state into an InputState on each Poll. Buttons and
 * keys are read as held or not held, while typed characters are drained from raylib's queue.
 */
using Raylib_cs;

namespace Stage.Desktop;

/// <summary>The window's mouse, keys and typed text, as the window library saw them when the last frame ended.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly Key[] s_keys = Enum.GetValues<Key>();
    private readonly System.Text.StringBuilder m_text = new();

    public void Poll(InputState state)
    {
        var mouse = Raylib.GetMousePosition();
        state.MoveMouse(mouse.X, mouse.Y);
        state.SetButton(Stage.MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        state.SetButton(Stage.MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        state.SetButton(Stage.MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        state.AddWheel(Raylib.GetMouseWheelMove());
        // The cast relies on Key members having the same numeric values as raylib's KeyboardKey.
        foreach (var key in s_keys) state.SetKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));
        m_text.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so those are
            // dropped; 0x1F600 becomes two chars.
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) m_text.Append(char.ConvertFromUtf32(c));
        }
        if (m_text.Length > 0) state.AddText(m_text.ToString());
    }
}
