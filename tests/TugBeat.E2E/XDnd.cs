/*
 * Plays the source side of an X drag by hand, with libX11 loaded at run time. The static Drop owns
 * the library and hands the work to a Session, which owns the display connection and a hidden
 * source window. Session.Drop claims the drag selection, sends enter and position through Message,
 * then polls for events: a status leads to the drop, a selection request goes to Answer, and a
 * finished message ends the loop. Answer builds the file list with FileUri. Running out of time is
 * reported in the Outcome, not thrown.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace TugBeat.E2E;

/// <summary>
/// Drops files onto a window as a file manager does, by the X drag-and-drop protocol (XDND): enter, position,
/// drop, then hands the file list over as a "text/uri-list" selection when the window asks for it. xdotool has no
/// drag-and-drop, so the tests carry this small drag source of their own.
/// </summary>
internal static unsafe class XDnd
{
    private const int ClientMessage = 33;
    private const int SelectionRequest = 30;
    private const int SelectionNotify = 31;
    private const int PropModeReplace = 0;
    private const int Version = 5;

    /// <summary>What the window said: whether it took the drop (its XdndStatus and XdndFinished) and how.</summary>
    public sealed record Outcome(bool Accepted, bool Finished, bool ListAsked);

    /// <summary>Drags <paramref name="paths"/> over <paramref name="window"/> at (x, y) of the screen and drops them there.</summary>
    public static Outcome Drop(ulong window, int x, int y, IReadOnlyList<string> paths, TimeSpan timeout)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            throw new InvalidOperationException("libX11.so.6 is needed to drop files onto a window");
        }

        try
        {
            // The session's function pointers point into the library, so the session must be done
            // before the finally below frees it; Drop is synchronous, which ensures that.
            return new Session(lib).Drop(window, x, y, paths, timeout);
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    /// <summary>A file's path as a file URI, each byte outside the unreserved set written %XX, as file managers send them.</summary>
    public static string FileUri(string path)
    {
        var b = new StringBuilder("file://");
        foreach (var c in Encoding.UTF8.GetBytes(Path.GetFullPath(path)))
        {
            if (c is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
                or (byte)'/' or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~')
            {
                b.Append((char)c);
            }
            else
            {
                b.Append('%').Append(c.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return b.ToString();
    }

    /// <summary>
    /// Resolves its libX11 functions while being constructed, so a missing export throws before any
    /// display is opened. The signatures must match the C ones on 64-bit Linux, where atoms,
    /// windows and C longs take 8 bytes.
    /// </summary>
    private sealed class Session(IntPtr lib)
    {
        private readonly delegate* unmanaged<IntPtr, IntPtr> open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        private readonly delegate* unmanaged<IntPtr, int> close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
        private readonly delegate* unmanaged<IntPtr, ulong> root = (delegate* unmanaged<IntPtr, ulong>)NativeLibrary.GetExport(lib, "XDefaultRootWindow");
        private readonly delegate* unmanaged<IntPtr, ulong, int, int, uint, uint, uint, ulong, ulong, ulong> create =
            (delegate* unmanaged<IntPtr, ulong, int, int, uint, uint, uint, ulong, ulong, ulong>)NativeLibrary.GetExport(lib, "XCreateSimpleWindow");
        private readonly delegate* unmanaged<IntPtr, ulong, int> destroy = (delegate* unmanaged<IntPtr, ulong, int>)NativeLibrary.GetExport(lib, "XDestroyWindow");
        private readonly delegate* unmanaged<IntPtr, byte*, int, ulong> intern = (delegate* unmanaged<IntPtr, byte*, int, ulong>)NativeLibrary.GetExport(lib, "XInternAtom");
        private readonly delegate* unmanaged<IntPtr, ulong, ulong, ulong, int> setOwner =
            (delegate* unmanaged<IntPtr, ulong, ulong, ulong, int>)NativeLibrary.GetExport(lib, "XSetSelectionOwner");
        private readonly delegate* unmanaged<IntPtr, ulong, int, long, void*, int> send =
            (delegate* unmanaged<IntPtr, ulong, int, long, void*, int>)NativeLibrary.GetExport(lib, "XSendEvent");
        private readonly delegate* unmanaged<IntPtr, ulong, ulong, ulong, int, int, byte*, int, int> change =
            (delegate* unmanaged<IntPtr, ulong, ulong, ulong, int, int, byte*, int, int>)NativeLibrary.GetExport(lib, "XChangeProperty");
        private readonly delegate* unmanaged<IntPtr, int> flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "XFlush");
        private readonly delegate* unmanaged<IntPtr, int> pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "XPending");
        private readonly delegate* unmanaged<IntPtr, void*, int> next = (delegate* unmanaged<IntPtr, void*, int>)NativeLibrary.GetExport(lib, "XNextEvent");

        /// <summary>
        /// Set at the start of Drop; Atom, Message and Answer use it and so work only while Drop is
        /// running.
        /// </summary>
        private IntPtr display;
        private ulong source;

        public Outcome Drop(ulong window, int x, int y, IReadOnlyList<string> paths, TimeSpan timeout)
        {
            display = open(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                throw new InvalidOperationException("cannot open the X display to drop files");
            }

            try
            {
                // An unmapped window of our own is the drag's source: the target answers it and asks it for the data.
                source = create(display, root(display), 0, 0, 1, 1, 0, 0, 0);
                var selection = Atom("XdndSelection");
                var uriList = Atom("text/uri-list");
                var copy = Atom("XdndActionCopy");
                var status = Atom("XdndStatus");
                var finished = Atom("XdndFinished");
                // Ownership is taken before the first message goes out, because X sends a request
                // for this selection to its owner, and the target may ask as soon as it knows of
                // the drag.
                setOwner(display, selection, source, 0);

                // The protocol version sits in the top byte of the second value: 5 << 24 is
                // 0x05000000. Its lowest bit stays 0, which says that the offered types fit in the
                // three values after it; here one type is offered and two slots are empty.
                Message(window, Atom("XdndEnter"), (long)source, Version << 24, (long)uriList, 0, 0);
                // The screen position is packed into one value, x in the upper half and y in the
                // lower 16 bits: (100, 50) becomes 100 * 65536 + 50 = 6553650. The zero after it
                // is the timestamp, CurrentTime.
                Message(window, Atom("XdndPosition"), (long)source, 0, ((long)x << 16) | (uint)y, 0, (long)copy);

                var accepted = false;
                var finishedSeen = false;
                var listAsked = false;
                var dropped = false;
                // Reused for each event read; 192 bytes is the size of an XEvent on 64-bit, the
                // most XNextEvent writes.
                var ev = stackalloc byte[192];
                var clock = Stopwatch.StartNew();
                // The clock starts after the position message, so the timeout covers the waiting
                // only. With a timeout of half a second and no acceptance, the loop ends before
                // the drop is ever sent.
                while (clock.Elapsed < timeout && !finishedSeen)
                {
                    // XNextEvent blocks on an empty queue, which would defeat the timeout, so it
                    // is called only when an event is waiting.
                    if (pending(display) == 0)
                    {
                        // The window answers the position with a status; drop once it has, or after a second without one.
                        if (!dropped && (accepted || clock.Elapsed > TimeSpan.FromSeconds(1)))
                        {
                            // A status that refuses does not bring the drop forward; it is then
                            // sent after the one-second wait, as if no status had come. The
                            // dropped flag keeps it to a single message.
                            Message(window, Atom("XdndDrop"), (long)source, 0, 0, 0, 0);
                            dropped = true;
                        }

                        Thread.Sleep(10);
                        continue;
                    }

                    next(display, ev);
                    var type = *(int*)ev;
                    if (type == ClientMessage && *(ulong*)(ev + 40) == status)
                    {
                        // Offset 64 is data.l[1], whose lowest bit says the target would take the
                        // drop. The |= makes acceptance stick, so a later refusing status does not
                        // undo it.
                        accepted |= (*(long*)(ev + 64) & 1) != 0;
                    }
                    else if (type == ClientMessage && *(ulong*)(ev + 40) == finished)
                    {
                        finishedSeen = true;
                        // The finished message carries its own accepted bit in the same place; it
                        // can turn the result to true but not back to false.
                        accepted = (*(long*)(ev + 64) & 1) != 0 || accepted;
                    }
                    else if (type == SelectionRequest)
                    {
                        // Set for a request of any target type, including one that Answer turns
                        // down.
                        listAsked = true;
                        Answer(ev, uriList, paths);
                    }
                }

                return new Outcome(accepted, finishedSeen, listAsked);
            }
            finally
            {
                // Still zero if creating the window failed, and then there is nothing to destroy.
                // The window goes first because destroying it needs the open connection.
                if (source != 0)
                {
                    destroy(display, source);
                }

                close(display);
            }
        }

        // The file list goes into the property the window named, then a SelectionNotify tells it the list is there.
        private void Answer(byte* request, ulong uriList, IReadOnlyList<string> paths)
        {
            // Offsets of XSelectionRequestEvent on 64-bit; the owner, at 32, is skipped because it
            // is our own source window. Apart from a refused property, these values are echoed in
            // the reply so that the requestor can match it to its request.
            var requestor = *(ulong*)(request + 40);
            var selection = *(ulong*)(request + 48);
            var target = *(ulong*)(request + 56);
            var property = *(ulong*)(request + 64);
            var time = *(ulong*)(request + 72);
            if (target == uriList)
            {
                // The uri-list format ends each line with CR LF, the last one too, so two files
                // give two terminated lines.
                var text = Encoding.UTF8.GetBytes(string.Concat(paths.Select(p => FileUri(p) + "\r\n")));
                fixed (byte* data = text)
                {
                    // Format 8 means the data is single bytes, so the length is the byte count of
                    // the encoded text.
                    change(display, requestor, property, uriList, 8, PropModeReplace, data, text.Length);
                }
            }
            else
            {
                // A reply with property None tells the requestor that the conversion was refused,
                // so it is not left waiting for data in a type we do not offer.
                property = 0;
            }

            // XSelectionEvent has no owner field, so the shared values sit 8 bytes lower here than
            // in the request: the requestor moves from 40 to 32.
            var reply = stackalloc byte[192];
            new Span<byte>(reply, 192).Clear();
            *(int*)reply = SelectionNotify;
            *(int*)(reply + 16) = 1;
            *(ulong*)(reply + 32) = requestor;
            *(ulong*)(reply + 40) = selection;
            *(ulong*)(reply + 48) = target;
            *(ulong*)(reply + 56) = property;
            *(ulong*)(reply + 64) = time;
            send(display, requestor, 0, 0, reply);
            flush(display);
        }

        // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[5].
        private void Message(ulong window, ulong type, long l0, long l1, long l2, long l3, long l4)
        {
            var ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = ClientMessage;
            *(ulong*)(ev + 32) = window;
            *(ulong*)(ev + 40) = type;
            *(int*)(ev + 48) = 32;
            // The five values are 8 bytes apart, so l[1] lands at offset 64, where Drop reads the
            // flags of incoming messages.
            var l = (long*)(ev + 56);
            l[0] = l0;
            l[1] = l1;
            l[2] = l2;
            l[3] = l3;
            l[4] = l4;
            if (send(display, window, 0, 0, ev) == 0)
            {
                throw new InvalidOperationException("the X server refused a drag-and-drop message");
            }

            flush(display);
        }

        private ulong Atom(string name)
        {
            var bytes = Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                return intern(display, p, 0);
            }
        }
    }
}
