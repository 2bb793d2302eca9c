/*
 * Binds a handful of libX11 functions at run time and uses them to post one hand-built client
 * message to a window. RequestClose loads the library, opens its own display connection, turns two
 * protocol names into atoms through Atom, then fills and sends the event. The nested finally
 * blocks undo this in reverse, so the connection closes before the library holding its code is
 * freed. The method returns once the request is sent and does not wait for the window to close.
 */
using System.Runtime.InteropServices;

namespace TugBeat.E2E;

/// <summary>
/// Asks a window to close the way a window manager's close button does (a WM_DELETE_WINDOW message), which
/// xdotool cannot send: its windowclose destroys the window under the game instead.
/// </summary>
internal static unsafe class X11
{
    private const int ClientMessage = 33;

    public static void RequestClose(ulong window)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            throw new InvalidOperationException("libX11.so.6 is needed to send a window its close request");
        }

        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var intern = (delegate* unmanaged<IntPtr, byte*, int, ulong>)NativeLibrary.GetExport(lib, "XInternAtom");
            var send = (delegate* unmanaged<IntPtr, ulong, int, long, void*, int>)NativeLibrary.GetExport(lib, "XSendEvent");
            var flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "XFlush");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");

            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                throw new InvalidOperationException("cannot open the X display to close the window");
            }

            try
            {
                var protocols = Atom(intern, display, "WM_PROTOCOLS");
                var delete = Atom(intern, display, "WM_DELETE_WINDOW");

                // XClientMessageEvent inside a 192-byte XEvent: type, serial, send_event, display, window,
                // message_type, format, then data.l[5].
                var ev = stackalloc byte[192];
                // Fields not set below must read as zero, among them data.l[1], the timestamp,
                // where zero means CurrentTime.
                new Span<byte>(ev, 192).Clear();
                *(int*)ev = ClientMessage;
                *(ulong*)(ev + 32) = window;
                *(ulong*)(ev + 40) = protocols;
                *(int*)(ev + 48) = 32;
                *(ulong*)(ev + 56) = delete;
                // With propagate 0 and event mask 0, X delivers the event to the client that
                // created the window, whatever events it selected.
                if (send(display, window, 0, 0, ev) == 0)
                {
                    throw new InvalidOperationException("the X server refused the close request");
                }

                flush(display);
            }
            finally
            {
                close(display);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    private static ulong Atom(delegate* unmanaged<IntPtr, byte*, int, ulong> intern, IntPtr display, string name)
    {
        // XInternAtom reads a C string, so the ending zero is added by hand. Its last argument, 0,
        // creates the atom if it does not exist yet.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return intern(display, p, 0);
        }
    }
}
