/*
 * Follows a minimised window's state into the host's pause and on to the Google store's query for
 * uncompleted transactions. Over a second connection to the private display, the test finds the
 * window by its title and writes its state property; RunFrames then runs window and host frames
 * until the host's pause state follows. The store must be ready and have made its first query
 * before the window opens, because the later assertions count queries from there.
 */
using System.Runtime.InteropServices;
using Client.Tests.Sdk;
using QV.NativeCore;
using QV.NativeCore.Google;
using Stage;
using Stage.Desktop;
using Stage.Tests.Desktop;
using static Stage.Tests.Desktop.XLib;

namespace Client.Tests.Pay;

/// <summary>
/// A real window under a private X server is minimised and restored; the X server has no window manager,
/// so the test does the manager's part (the window's WM_STATE property), which the window library reads.
/// </summary>
public sealed class PauseWindowTests
{
    private const string Title = "pause window test";
    private const int NormalState = 1;
    private const int IconicState = 3;

    [Fact]
    public void Minimising_the_window_pauses_and_restoring_it_runs_the_stores_resume_path()
    {
        using var display = VirtualDisplay.Start();
        if (display is null) return; // no Xvfb here: the window cannot be shown

        using var pay = new PayHost();
        var store = pay.StartStore<GooglePayController>(PayPlatform.GoogleStore);
        Assert.True(pay.RunUntil(() => store.IsInitialize && store.IsInitializePlayer, 0.1f));
        // The store's set-up makes this query once by itself; waiting for it here keeps it out of
        // the baseline count taken below.
        Assert.True(pay.RunUntil(() => pay.NativeCalls("Pay_queryUncompleteTransaction").Any(), 0.1f));

        IntPtr x = XOpenDisplay(display.Name);
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            using var window = new DesktopWindow(new DesktopWindowOptions { Title = Title, Width = 320, Height = 200 });
            pay.Host.ApplicationStateSource = window;
            ulong handle = FindWindow(x, Title);
            Assert.NotEqual(0UL, handle);
            // With no window manager, nothing else hands the window the input focus, and the wait
            // below needs IsFocused.
            XSetInputFocus(x, handle, 2 /* RevertToParent */, 0);
            XSync(x, false);
            Assert.True(RunFrames(pay, window, () => pay.Host.IsFocused && !pay.Host.IsPaused), "the window never had the focus");
            int queries = pay.NativeCalls("Pay_queryUncompleteTransaction").Count();

            Raylib_cs.Raylib.MinimizeWindow();
            SetWindowState(x, handle, IconicState);
            Assert.True(RunFrames(pay, window, () => pay.Host.IsPaused), "minimising did not pause");
            Assert.True(window.IsPaused);
            // Pausing must not query: the count is still the baseline, so the one extra call after
            // the restore belongs to the resume.
            Assert.Equal(queries, pay.NativeCalls("Pay_queryUncompleteTransaction").Count());

            SetWindowState(x, handle, NormalState);
            Assert.True(RunFrames(pay, window, () => !pay.Host.IsPaused), "restoring did not resume");

            // The Play store's resume asks the store for its pending purchases again.
            Assert.Equal(queries + 1, pay.NativeCalls("Pay_queryUncompleteTransaction").Count());
            // The host outlives the window, which is disposed at the end of this block, so it is
            // detached first.
            pay.Host.ApplicationStateSource = null;
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    // Frames as the desktop host runs them, until the condition holds (bounded).
    private static bool RunFrames(PayHost pay, DesktopWindow window, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > SdkHost.Bound) return false;
            window.BeginFrame();
            pay.Host.Step(0.02f);
            window.EndFrame();
        }

        return true;
    }

    private static void SetWindowState(IntPtr x, ulong handle, long state)
    {
        ulong atom = XInternAtom(x, "WM_STATE", false);
        // Xlib takes format 32 data as C longs, hence long[]; the property holds two items, the
        // state and the icon window (0 for none).
        long[] data = [state, 0];
        XChangeProperty(x, handle, atom, atom, 32, 0 /* PropModeReplace */, data, data.Length);
        XSync(x, false);
    }

    /// <summary>
    /// Searches only the direct children of the root, which is enough because no window manager
    /// puts a frame around the window. Returns 0 if no title matches.
    /// </summary>
    private static ulong FindWindow(IntPtr x, string title)
    {
        XQueryTree(x, XDefaultRootWindow(x), out _, out _, out IntPtr children, out uint count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong child = (ulong)Marshal.ReadInt64(children, i * sizeof(long));
                if (XFetchName(x, child, out IntPtr name) != 0 && name != IntPtr.Zero)
                {
                    // The text is copied into a managed string before XFree releases the native
                    // one.
                    string? text = Marshal.PtrToStringUTF8(name);
                    XFree(name);
                    if (text == title) return child;
                }
            }
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }

        return 0;
    }
}
