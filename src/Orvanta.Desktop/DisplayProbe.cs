using System.Net.Sockets;

namespace Orvanta.Desktop;

/// <summary>Whether a window can be opened here. The window library crashes the process when it
/// cannot reach a display, so the X server named by DISPLAY is reached once before it is asked.</summary>
internal static class DisplayProbe
{
    /// <summary>Null when a display answers; otherwise what the user is told.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "no display: DISPLAY is not set (run under a desktop session or xvfb-run, or use --headless)";
        return Reachable(display) ? null : $"no display: the X server of DISPLAY={display} does not answer (use --headless to run without a window)";
    }

    /// <summary>Connects to "[host]:N[.S]" as an X client would: the local socket of display N, or TCP port 6000 + N.</summary>
    private static bool Reachable(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0)
            return false;
        var host = display[..colon];
        var number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            return false;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                local.Connect(new UnixDomainSocketEndPoint("/tmp/.X11-unix/X" + n));
                return true;
            }
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or ArgumentException)
        {
            return false;
        }
    }
}
