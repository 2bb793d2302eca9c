using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TugBeat.TimingBench;

/// <summary>
/// Real key events through the X server's XTEST extension (what xdotool sends without --window), each stamped with the
/// moment the server had taken it: the middle of a round trip that follows the event.
/// </summary>
internal sealed partial class XTest : IDisposable
{
    private readonly nint display;

    public XTest()
    {
        display = XOpenDisplay(null);
        if (display == 0)
        {
            throw new InvalidOperationException("cannot open the X display (run under xvfb-run)");
        }
    }

    /// <summary>
    /// Presses and releases a key by its X name ("a", "Left"); returns the Stopwatch timestamp of the press and how long
    /// the round trip took (the stamp's uncertainty: a server busy with a frame's picture answers late).
    /// </summary>
    public (long At, double RoundTrip) Tap(string keysym, int holdMs = 25)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(keysym));
        var before = Stopwatch.GetTimestamp();
        if (XTestFakeKeyEvent(display, code, 1, 0) == 0)
        {
            throw new InvalidOperationException("the X server refused a test key event (no XTEST?)");
        }

        _ = XSync(display, 0);
        var after = Stopwatch.GetTimestamp();
        Thread.Sleep(holdMs);
        _ = XTestFakeKeyEvent(display, code, 0, 0);
        _ = XSync(display, 0);
        return (before + ((after - before) / 2), Program.Seconds(before, after));
    }

    public void Dispose() => _ = XCloseDisplay(display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
