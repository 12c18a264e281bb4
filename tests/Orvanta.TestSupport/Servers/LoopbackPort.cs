using System.Net;
using System.Net.Sockets;

namespace Orvanta.TestSupport;

/// <summary>
/// Loopback ports for servers that bind a port they are given (nginx, PostgreSQL, a program
/// started with --urls). Asking the system for a free port and closing it leaves a gap in which
/// any other process binding port 0 may take it: under load, with test hosts side by side, that
/// happened. So ports come from below the system's ephemeral range, which port 0 and outgoing
/// connections never use, and each is held by a lock file for the life of this process, so the
/// test hosts of every worktree and run on the machine never hand out the same one.
/// </summary>
public static class LoopbackPort
{
    private const int Lowest = 20000;
    private static readonly object Gate = new();
    private static readonly List<FileStream> Held = [];
    private static readonly string LockFolder = Path.Combine(Path.GetTempPath(), "orvanta-test-ports");

    /// <summary>A port no other test host holds and nothing listens on, reserved until this process ends.</summary>
    public static int Reserve()
    {
        var highest = EphemeralStart() - 1;
        Directory.CreateDirectory(LockFolder);
        lock (Gate)
        {
            var span = highest - Lowest + 1;
            var first = Random.Shared.Next(span);
            for (var i = 0; i < span; i++)
            {
                var port = Lowest + (first + i) % span;
                var held = TryLock(port);
                if (held is null)
                    continue;
                if (!Bindable(port))
                {
                    held.Dispose();
                    continue;
                }
                Held.Add(held);
                return port;
            }
        }
        throw new InvalidOperationException($"no loopback port free between {Lowest} and {highest}");
    }

    private static FileStream? TryLock(int port)
    {
        try
        {
            // FileShare.None is an exclusive flock on Unix: it goes when the process does, however it ends
            return new FileStream(Path.Combine(LockFolder, port.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool Bindable(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int EphemeralStart()
    {
        const string range = "/proc/sys/net/ipv4/ip_local_port_range";
        if (File.Exists(range)
            && int.TryParse(File.ReadAllText(range).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)[0], out var start)
            && start > Lowest + 1000)
            return start;
        // Windows and macOS start theirs at 49152
        return 49152;
    }
}
