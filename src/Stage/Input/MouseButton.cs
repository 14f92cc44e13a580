/*
 * Names the mouse buttons; their values, 0 to 2, index InputState's three-element arrays.
 */
namespace Stage;

public enum MouseButton
{
    Left,
    Right,
    Middle,
}
