/*
 * Sends synthetic mouse and key events to the X server over a second client connection and checks
 * that the window's input reports them. The test starts a virtual display, opens the connection
 * and hosts a Driver, which both plays the events by frame number and records what it sees.
 * Results travel in Driver's static fields, which the test resets before the host starts and reads
 * after it is disposed.
 */
using System.Runtime.InteropServices;
using Stage.Desktop;
using Raylib_cs;
using static Stage.Tests.Desktop.XLib;

namespace Stage.Tests.Desktop;

/// <summary>Real pointer and key events, made by the X server's test extension, reach a button drawn in the window.</summary>
[Collection(Stage.Tests.Desktop.WindowCollection.Name)]
public class WindowInputTests
{
    /// <summary>A button at (40, 40, 120, 60); once drawn, it scripts the X events frame by frame and quits when done.</summary>
    private sealed class Driver : SceneComponent, IDrawable
    {
        /// <summary>
        /// Opened by the test before the host starts and closed in its finally block; the driver
        /// only borrows it.
        /// </summary>
        public static IntPtr Display;
        public static int Clicks;
        public static string Typed = "";
        public static bool SawPress;
        public static bool SawKey;
        private int m_frame;
        /// <summary>
        /// The window's place on the screen, read once in frame 2. Moves add it because fake motion
        /// takes screen coordinates, so the window must not move afterwards.
        /// </summary>
        private int m_windowX;
        private int m_windowY;

        public int DrawOrder => 0;

        protected override void Update()
        {
            var input = Host.Input;
            // Input is read before this frame's event goes out, so a release sent in frame 22 can
            // be noticed in a later frame at the earliest.
            if (input.WasClicked(this)) Clicks++;
            if (input.WasPressed(MouseButton.Left)) SawPress = true;
            if (input.WasPressed(Stage.Key.Q)) SawKey = true;
            Typed += input.Text;
            m_frame++;
            // A few frames apart, so the window library has polled each change before the next.
            switch (m_frame)
            {
                case 2:
                    var position = Raylib.GetWindowPosition();
                    (m_windowX, m_windowY) = ((int)position.X, (int)position.Y);
                    Move(250, 150); // beside the button first
                    break;
                case 6:
                    Button(true);
                    break;
                case 10:
                    Button(false); // pressed and released beside it: no click
                    break;
                case 14:
                    // The button's centre: 40 + 120 / 2 across and 40 + 60 / 2 down. The earlier
                    // (250, 150) lies beyond both its right edge at 160 and its bottom edge at
                    // 100.
                    Move(100, 70);
                    break;
                case 18:
                    Button(true);
                    break;
                case 22:
                    Button(false);
                    break;
                case 26:
                    Key(0x71, true); // keysym "q"
                    break;
                case 30:
                    Key(0x71, false);
                    break;
                // Ten frames after the last event, and far below the 200-frame limit that ends a
                // run which never gets here.
                case 40:
                    Host.Quit();
                    break;
            }
        }

        public void Draw(ICanvas canvas)
        {
            canvas.FillRect(40, 40, 120, 60, Host.Input.IsHeld(this) ? Color.White : Color.FromHex(0x3D8BFF));
            // Repeats the drawn rectangle; the two must change together, or clicks would no longer
            // match what is shown.
            Host.Input.AddHitArea(this, canvas, new Rect(40, 40, 120, 60));
        }

        private void Move(int x, int y)
        {
            XTestFakeMotionEvent(Display, -1, m_windowX + x, m_windowY + y, 0);
            // Flushes the queued request and waits until the server has handled it; otherwise the
            // event could stay in the client's buffer.
            XSync(Display, false);
        }

        private static void Button(bool down)
        {
            XTestFakeButtonEvent(Display, 1, down, 0);
            XSync(Display, false);
        }

        private static void Key(ulong keysym, bool down)
        {
            // The server takes key codes, not symbols, so the symbol is translated through its
            // current keyboard mapping.
            XTestFakeKeyEvent(Display, XKeysymToKeycode(Display, keysym), down, 0);
            XSync(Display, false);
        }
    }

    [Fact]
    public void A_click_on_a_drawn_button_and_a_typed_key_reach_the_frame()
    {
        using var display = VirtualDisplay.Start();
        if (display is null) return; // no Xvfb here: the window cannot be shown
        // Tried up front so that a missing library ends the test early instead of throwing from
        // the first fake event in mid-run.
        if (!NativeLibrary.TryLoad("libXtst.so.6", out var xtest)) return; // no X test extension library to make events with
        NativeLibrary.Free(xtest);

        var root = Directory.CreateTempSubdirectory("qv-input").FullName;
        Driver.Display = XOpenDisplay(display.Name);
        Assert.NotEqual(IntPtr.Zero, Driver.Display);
        (Driver.Clicks, Driver.Typed, Driver.SawPress, Driver.SawKey) = (0, "", false, false);
        try
        {
            var options = WindowOptions.Small(root, null, "DejaVuSans.ttf");
            using (var desktop = new DesktopHost(options))
            {
                new SceneObject(desktop.Host, "driver").AddComponent<Driver>();
                desktop.Run(maxFrames: 200);
            }

            Assert.True(Driver.SawPress, "no button press reached the frame");
            // The driver presses and releases twice, but only the pair over the button may count.
            Assert.Equal(1, Driver.Clicks);
            Assert.Equal("q", Driver.Typed);
            Assert.True(Driver.SawKey, "the key press did not reach the frame");
        }
        finally
        {
            XCloseDisplay(Driver.Display);
            Directory.Delete(root, recursive: true);
        }
    }

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    /// <summary>
    /// A bool is marshalled as a four-byte integer by default, the size of the X library's own
    /// Bool.
    /// </summary>
    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, ulong delay);
}
