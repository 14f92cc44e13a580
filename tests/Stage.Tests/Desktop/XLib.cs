/*
 * Declares the Xlib functions that window tests call over their own connection. XOpenDisplay gives
 * the handle the server calls take, and XCloseDisplay ends its use. C's unsigned long is mapped to
 * ulong, which fits where long has 64 bits, as on 64-bit Linux.
 */
using System.Runtime.InteropServices;

namespace Stage.Tests.Desktop;

/// <summary>The X client calls window tests make to act on the private X server as a user or a window manager would.</summary>
internal static class XLib
{
    [DllImport("libX11.so.6")]
    public static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    public static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    public static extern int XSync(IntPtr display, bool discard);

    [DllImport("libX11.so.6")]
    public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [DllImport("libX11.so.6")]
    public static extern ulong XDefaultRootWindow(IntPtr display);

    /// <summary>
    /// Xlib allocates the children array; the caller releases it with XFree.
    /// </summary>
    [DllImport("libX11.so.6")]
    public static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    /// <summary>
    /// The returned name is also released with XFree.
    /// </summary>
    [DllImport("libX11.so.6")]
    public static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [DllImport("libX11.so.6")]
    public static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    public static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);

    /// <summary>
    /// Format 32 data is passed as C longs, hence long[].
    /// </summary>
    [DllImport("libX11.so.6")]
    public static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int count);

    [DllImport("libX11.so.6")]
    public static extern int XSetInputFocus(IntPtr display, ulong window, int revertTo, ulong time);
}
