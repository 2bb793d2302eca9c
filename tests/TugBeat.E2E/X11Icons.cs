/*
 * Fetches one window property through libX11 and splits its flat array of numbers into separate
 * icons. Read loads the library, opens a display, asks for the property and walks the result,
 * where an icon is a width, a height and then width times height pixels. The pixels are copied
 * into managed arrays, so the returned list outlives the X buffer, the display and the library,
 * which are released in that order.
 */
using System.Runtime.InteropServices;

namespace TugBeat.E2E;

/// <summary>Reads a window's _NET_WM_ICON, the icons a window manager shows for it (sizes and ARGB pixels).</summary>
internal static unsafe class X11Icons
{
    public sealed record Icon(int Width, int Height, uint[] Argb);

    public static List<Icon> Read(ulong window)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            throw new InvalidOperationException("libX11.so.6 is needed to read a window's icon");
        }

        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
            var intern = (delegate* unmanaged<IntPtr, byte*, int, ulong>)NativeLibrary.GetExport(lib, "XInternAtom");
            var get = (delegate* unmanaged<IntPtr, ulong, ulong, long, long, int, ulong, ulong*, int*, ulong*, ulong*, byte**, int>)
                NativeLibrary.GetExport(lib, "XGetWindowProperty");
            var free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(lib, "XFree");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");

            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                throw new InvalidOperationException("cannot open the X display to read the window's icon");
            }

            try
            {
                var name = "_NET_WM_ICON\0"u8.ToArray();
                ulong atom;
                fixed (byte* p = name)
                {
                    atom = intern(display, p, 0);
                }

                // A window without the property is not an error: the call succeeds with zero
                // items, the loop below does not run and the caller gets an empty list.
                ulong type, items, after;
                int format;
                byte* data;

                // Up to 4 M longs: every size up to 512 px fits.
                if (get(display, window, atom, 0, 1 << 22, 0, 0, &type, &format, &items, &after, &data) != 0)
                {
                    throw new InvalidOperationException("the X server refused to read _NET_WM_ICON");
                }

                try
                {
                    // Format-32 properties come back as C longs (8 bytes here), each holding one 32-bit value.
                    var values = new ReadOnlySpan<long>(data, (int)items);
                    var icons = new List<Icon>();
                    // A pass needs at least a width and a height. A 2x2 icon takes six values: at
                    // moves from 0 to 2 past the header, then to 6 past the pixels, where the next
                    // icon's width would stand.
                    for (var at = 0; at + 2 <= values.Length;)
                    {
                        int w = (int)values[at], h = (int)values[at + 1];
                        at += 2;
                        var pixels = new uint[w * h];
                        for (var i = 0; i < pixels.Length; i++)
                        {
                            // The cast keeps the low 32 bits, so a sign-extended
                            // 0xFFFFFFFFFF112233 becomes the pixel 0xFF112233.
                            pixels[i] = (uint)values[at + i];
                        }

                        at += pixels.Length;
                        icons.Add(new Icon(w, h, pixels));
                    }

                    return icons;
                }
                finally
                {
                    // Xlib allocated this buffer, so it goes back through XFree; it stays null
                    // when no property data came.
                    if (data != null)
                    {
                        free(data);
                    }
                }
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
}
