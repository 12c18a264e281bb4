using System.Runtime.InteropServices;

namespace Orvanta.EndToEnd.Tests;

/// <summary>What a window manager's close button does: a WM_DELETE_WINDOW client message to the
/// window, which the program may act on as it likes (no window manager runs under Xvfb here).</summary>
internal static unsafe partial class WindowManagerClose
{
    private const int ClientMessage = 33;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, long* xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    public static void Send(string display, string window)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0)
            throw new InvalidOperationException($"cannot open the X display {display}");
        try
        {
            // an XClientMessageEvent laid out in the 24 longs of an XEvent
            var xevent = stackalloc long[24];
            new Span<long>(xevent, 24).Clear();
            xevent[0] = ClientMessage;
            xevent[2] = 1; // send_event
            xevent[3] = connection;
            xevent[4] = long.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
            xevent[5] = (long)XInternAtom(connection, "WM_PROTOCOLS", 0);
            xevent[6] = 32; // format
            xevent[7] = (long)XInternAtom(connection, "WM_DELETE_WINDOW", 0);
            if (XSendEvent(connection, (nuint)xevent[4], 0, 0, xevent) == 0)
                throw new InvalidOperationException($"the close message could not be sent to window {window}");
            XSync(connection, 0);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }
}
