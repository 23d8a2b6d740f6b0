using System.Runtime.InteropServices;

namespace Stickmob.Desktop.Tests.Window;

/// <summary>
/// Presses a window's close button the way a desktop does it: the window manager's
/// WM_DELETE_WINDOW message, sent over a connection of our own to the X server.
/// </summary>
internal static unsafe partial class CloseButton
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int LongsInAnEvent = 24;

    public static void Press(ulong window)
    {
        var display = XOpenDisplay(0);
        if (display == 0)
        {
            throw new InvalidOperationException("cannot open the display to press the close button");
        }

        try
        {
            // An XClientMessageEvent, laid out in longs: type, serial, send_event, display,
            // window, message_type, format, then the data: the protocol and the time.
            var message = stackalloc long[LongsInAnEvent];
            new Span<long>(message, LongsInAnEvent).Clear();
            message[0] = ClientMessage;
            message[2] = 1;
            message[3] = display;
            message[4] = (long)window;
            message[5] = (long)XInternAtom(display, "WM_PROTOCOLS", 0);
            message[6] = 32;
            message[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
            if (XSendEvent(display, window, 0, 0, message) == 0)
            {
                throw new InvalidOperationException($"the X server refused the close message for window {window}");
            }

            _ = XFlush(display);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long eventMask, long* e);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);
}
