using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TugBeat.Engine.Raylib;

/// <summary>
/// Checks that an X server answers before raylib tries one: when GLFW cannot open a window the process may
/// abort, so the probe is the only way to say so in one clear line. It only connects to the server's socket;
/// talking Xlib here would touch Xlib before GLFW initialises it for threads, which crashed window opens now
/// and then.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise the reason it cannot.</summary>
    internal static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set"
                : "no X display: DISPLAY is not set, and this build draws through X11 or XWayland";
        }

        return Answers(display) ? null : $"the display \"{display}\" does not answer";
    }

    /// <summary>Whether an X server answers where DISPLAY ([host]:number[.screen]) points.</summary>
    internal static bool Answers(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            return false;
        }

        if (host.Length == 0 || host == "unix")
        {
            var path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
            return Handshake(AddressFamily.Unix, new UnixDomainSocketEndPoint(path))
                || Handshake(AddressFamily.Unix, new UnixDomainSocketEndPoint("\0" + path));
        }

        try
        {
            foreach (var address in Dns.GetHostAddresses(host))
            {
                if (Handshake(address.AddressFamily, new IPEndPoint(address, 6000 + number)))
                {
                    return true;
                }
            }
        }
        catch (SocketException)
        {
        }

        return false;
    }

    /// <summary>
    /// Sends the X connection set-up without credentials and waits for the server's verdict. Any well-formed
    /// verdict (refused, accepted, or "authenticate") proves an X server; a socket that takes the connection
    /// and stays silent (a proxy, another service) does not.
    /// </summary>
    private static bool Handshake(AddressFamily family, EndPoint endPoint)
    {
        try
        {
            using var s = new Socket(family, SocketType.Stream, family == AddressFamily.Unix ? ProtocolType.Unspecified : ProtocolType.Tcp);
            s.SendTimeout = 2000;
            s.ReceiveTimeout = 2000;
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
            {
                s.ConnectAsync(endPoint, timeout.Token).AsTask().GetAwaiter().GetResult();
            }

            // Little-endian, protocol 11.0, no authorisation name or data.
            s.Send([(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
            var reply = new byte[8];
            var got = 0;
            while (got < reply.Length)
            {
                var n = s.Receive(reply, got, reply.Length - got, SocketFlags.None);
                if (n == 0)
                {
                    return false;
                }

                got += n;
            }

            return reply[0] == 2 || (reply[0] is 0 or 1 && reply[2] == 11 && reply[3] == 0);
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }
}
