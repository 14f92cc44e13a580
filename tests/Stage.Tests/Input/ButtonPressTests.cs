/*
 * Plays scripted mouse and keyboard input into a headless host and checks what a drawn button and
 * the input state make of it. The constructor gives the host a recording canvas and the script;
 * each frame then updates the button, which counts its clicks, and draws it, which registers the
 * area the mouse can hit. A test therefore steps one frame before it scripts a click, then steps
 * on and compares the click count or the recorded drawing.
 */
namespace Stage.Tests.Input;

/// <summary>A drawn button pressed through scripted input on a headless host with a recording canvas.</summary>
public sealed class ButtonPressTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so host, canvas and script carry nothing
    /// over from one case to the next.
    /// </summary>
    private readonly TemporaryHost m_temp = new();
    private readonly RecordingCanvas m_canvas = new(400, 300);
    private readonly ScriptedInput m_script = new();

    public ButtonPressTests()
    {
        m_temp.Host.Canvas = m_canvas;
        m_temp.Host.InputSource = m_script;
    }

    public void Dispose() => m_temp.Dispose();

    /// <summary>A 100 × 40 button at (50, 50) in its own coordinates, under the scene's transform and clip.</summary>
    private sealed class Button : SceneComponent, IDrawable
    {
        public Transform2D Transform = Transform2D.Identity;
        /// <summary>
        /// Pushed after the transform, so it is given in the button's own coordinates; null means
        /// no clip is pushed or popped.
        /// </summary>
        public Rect? Clip;
        public bool Overlay;
        public int Clicks;

        public int DrawOrder => 0;

        protected override void Update()
        {
            if (Host.Input.WasClicked(this)) Clicks++;
        }

        public void Draw(ICanvas canvas)
        {
            canvas.PushTransform(Transform);
            if (Clip is { } clip) canvas.PushClip(clip);
            var area = new Rect(50, 50, 100, 40);
            canvas.FillRect(area.X, area.Y, area.Width, area.Height, Host.Input.IsHeld(this) ? Color.White : Color.Black);
            canvas.DrawText(Clicks == 0 ? "Retry" : $"Retried {Clicks}", 60, 60, 16, Color.White);
            // Registered while the transform and clip are still pushed, since the canvas passed
            // along is what ties the area to the place drawn. After the pops, a moved button would
            // be hit at its old place.
            Host.Input.AddHitArea(this, canvas, area);
            if (Clip is not null) canvas.PopClip();
            canvas.PopTransform();
            // Something drawn later over the button's right half takes the mouse there.
            if (Overlay)
            {
                // Drawn after the pops, so it lies in canvas coordinates: x 100 to 200 and y 40 to
                // 100, which covers an unmoved button from x 100 to its right edge at 150.
                canvas.FillRect(100, 40, 100, 60, Color.Transparent);
                Host.Input.AddHitArea("overlay", canvas, new Rect(100, 40, 100, 60));
            }
        }
    }

    public static TheoryData<string, Action<ScriptedInput>, int> Presses() => new()
    {
        { "click on the button", s => s.Click(100, 70), 1 },
        { "two clicks", s => s.Click(60, 55).Click(140, 85), 2 },
        { "click beside it", s => s.Click(160, 70), 0 },
        { "click on its bottom edge", s => s.Click(100, 90), 0 },
        { "pressed on it, released off it", s => s.Drag(100, 70, 200, 200), 0 },
        { "pressed off it, released on it", s => s.Drag(200, 200, 100, 70), 0 },
        { "right button", s => s.Click(100, 70, MouseButton.Right), 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_click_presses_the_button_it_lands_on(string name, Action<ScriptedInput> script, int clicks)
    {
        var button = new SceneObject(m_temp.Host, "button").AddComponent<Button>();
        m_temp.Host.Step(); // the button is drawn before anyone can see it
        script(m_script);

        Assert.True(m_temp.Host.RunUntil(() => m_script.IsDone, TimeSpan.FromSeconds(5)), name);
        // The caption is written in Draw from the count made in Update, so one more frame lets the
        // last input show in the text.
        m_temp.Host.Step();

        Assert.Equal(clicks, button.Clicks);
        Assert.Contains(clicks == 0 ? "Retry" : $"Retried {clicks}", m_canvas.VisibleTexts);
    }

    public static TheoryData<string, Transform2D, Rect?, bool, float, float, int> Placements() => new()
    {
        { "moved: at its new place", Transform2D.Translate(100, 100), null, false, 200, 170, 1 },
        { "moved: at its old place", Transform2D.Translate(100, 100), null, false, 100, 70, 0 },
        { "scaled twice: far corner", new Transform2D(0, 0, 2, 2), null, false, 290, 170, 1 },
        { "clipped: the part that shows", Transform2D.Identity, new Rect(0, 0, 100, 300), false, 75, 70, 1 },
        { "clipped: the part cut away", Transform2D.Identity, new Rect(0, 0, 100, 300), false, 125, 70, 0 },
        { "overlaid: the part left free", Transform2D.Identity, null, true, 75, 70, 1 },
        { "overlaid: under the overlay", Transform2D.Identity, null, true, 125, 70, 0 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_button_is_hit_where_it_was_drawn(string name, Transform2D transform, Rect? clip, bool overlay, float x, float y, int clicks)
    {
        var button = new SceneObject(m_temp.Host, "button").AddComponent<Button>();
        button.Transform = transform;
        button.Clip = clip;
        button.Overlay = overlay;
        m_temp.Host.Step();
        m_script.Click(x, y);

        // The click has to play through press and release, so several frames are run before the
        // count is read.
        m_temp.Host.RunFrames(3);

        Assert.True(clicks == button.Clicks, name);
    }

    [Fact]
    public void The_button_shows_held_while_pressed_on_it()
    {
        var button = new SceneObject(m_temp.Host, "button").AddComponent<Button>();
        m_temp.Host.Step();
        // Both calls sit in one step, so the press happens at the new position; no release
        // follows, which keeps the button held.
        m_script.Then(s => { s.MoveMouse(100, 70); s.SetButton(MouseButton.Left, true); });

        m_temp.Host.Step();
        // Single also demands that the recording holds one frame's drawing, as each frame fills
        // one rectangle.
        Assert.Equal(Color.White, m_canvas.Commands.Single(c => c.Kind == DrawKind.Rect).Color);
        // The left button is still down here, yet leaving the area ends the held look, and without
        // a release no click is counted.
        m_script.MoveTo(300, 250);
        m_temp.Host.Step();
        Assert.Equal(Color.Black, m_canvas.Commands.Single(c => c.Kind == DrawKind.Rect).Color);
        Assert.Equal(0, button.Clicks);
    }

    [Fact]
    public void Keys_and_text_hold_for_the_frame_they_were_seen_in()
    {
        var seen = new List<string>();
        m_temp.Host.Step();
        // The key takes two frames, down and then up, and the text arrives in the third; the
        // fourth shows that nothing lingers.
        m_script.Press(Key.Enter).Type("中文a");
        for (int i = 0; i < 4; i++)
        {
            m_temp.Host.Step();
            var input = m_temp.Host.Input;
            seen.Add($"{input.IsDown(Key.Enter)}/{input.WasPressed(Key.Enter)}/{input.WasReleased(Key.Enter)}/{input.Text}");
        }

        Assert.Equal(["True/True/False/", "False/False/True/", "False/False/False/中文a", "False/False/False/"], seen);
    }
}
