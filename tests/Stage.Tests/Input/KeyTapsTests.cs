namespace Stage.Tests.Input;

/// <summary>A window's key presses laid onto the frame's input: what the frames see of taps shorter than a frame.</summary>
public sealed class KeyTapsTests
{
    private static readonly Key[] Keys = [Key.A, Key.F1];

    // Each step: the keys pressed since the last frame and the keys down when the frame polls; what the frame sees of A.
    public static TheoryData<string, (Key[] Pressed, Key[] Down)[], string> Cases => new()
    {
        { "a tap between two frames", [([Key.A], []), ([], []), ([], [])], "pressed,released,up" },
        { "a key held over frames", [([Key.A], [Key.A]), ([], [Key.A]), ([], [])], "pressed,down,released" },
        { "a second tap while the first still shows", [([Key.A], []), ([Key.A], []), ([], []), ([], [])], "pressed,released,pressed,released" },
        { "let go and pressed again while held", [([Key.A], [Key.A]), ([Key.A], [Key.A]), ([], [Key.A])], "pressed,released,pressed" },
        { "no key at all", [([], []), ([], [])], "up,up" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_is_seen_in_one_frame_however_short(string name, (Key[] Pressed, Key[] Down)[] steps, string expected)
    {
        var state = new InputState();
        var taps = new KeyTaps();
        var seen = new List<string>();
        foreach (var (pressed, down) in steps)
        {
            state.BeginFrame();
            taps.Apply(state, pressed, Keys, down.Contains);
            seen.Add(state.WasPressed(Key.A) ? "pressed" : state.WasReleased(Key.A) ? "released" : state.IsDown(Key.A) ? "down" : "up");
            Assert.False(state.IsDown(Key.F1), name);
        }

        Assert.Equal(expected, string.Join(",", seen));
    }
}
