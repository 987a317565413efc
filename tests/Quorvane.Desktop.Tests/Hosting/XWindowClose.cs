/*
 * Opens its own connection to the X server, sends one client message to the given window and
 * closes the connection again. Nothing here waits for the window to react, so a caller has to
 * watch for the close itself.
 */
using System.Runtime.InteropServices;

namespace Quorvane.Desktop.Tests.Hosting;

/// <summary>Asks an X window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
static class XWindowClose
{
    const int ClientMessage = 33;

    /// <summary>
    /// The offsets follow 64-bit Xlib, where longs, pointers and ids take 8 bytes, so the ints at
    /// 0, 16 and 48 are each followed by 4 bytes of padding. 192 bytes is the size of the whole
    /// XEvent union, which XSendEvent takes.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public nuint serial;
        [FieldOffset(16)] public int send_event;
        [FieldOffset(24)] public nint display;
        [FieldOffset(32)] public nuint window;
        [FieldOffset(40)] public nuint message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public nint data0;
        [FieldOffset(64)] public nint data1;
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);

    public static void Request(ulong window)
    {
        // A null name selects the display named by the DISPLAY environment variable.
        nint display = XOpenDisplay(null);
        Assert.True(display != 0, "cannot open the X display");
        try
        {
            var e = new XClientMessageEvent
            {
                type = ClientMessage,
                window = (nuint)window,
                message_type = XInternAtom(display, "WM_PROTOCOLS", 0),
                format = 32,
                data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
            };
            // With an empty event mask the event goes to the client that created the window.
            Assert.NotEqual(0, XSendEvent(display, (nuint)window, 0, 0, ref e));
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }
}
