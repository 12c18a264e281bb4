using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvanta.Scripting.Modules.Sockets;

internal enum SocketKind { TcpMaster, TcpClient, TcpServer, UdpUnconnected, UdpConnected }

/// <summary>One socket a script holds: the system socket (made when an address first gives its
/// family), the script's timeouts and what was read past the last receive. The system socket is
/// always non-blocking; every wait is a poll bounded by the timeouts the script set, so a call
/// blocks only as long as its script asked (no timeout set: until done, as LuaSocket does).</summary>
internal sealed class ScriptSocket
{
    public const int BufferSize = 8192;

    private readonly byte[] _buffer = new byte[BufferSize];
    private int _first, _last;

    public ScriptSocket(SocketKind kind, AddressFamily family)
    {
        Kind = kind;
        Family = family;
    }

    public SocketKind Kind { get; set; }

    public AddressFamily Family { get; private set; }

    public Socket? Socket { get; private set; }

    public bool Closed { get; private set; }

    /// <summary>Seconds for each wait, and for the whole call; negative: no limit.</summary>
    public double BlockTimeout { get; set; } = -1;

    public double TotalTimeout { get; set; } = -1;

    public double Received { get; set; }

    public double Sent { get; set; }

    public double Birthday { get; set; } = Clock.Now;

    public bool IsTcp => Kind is SocketKind.TcpMaster or SocketKind.TcpClient or SocketKind.TcpServer;

    public string ClassName => NameOf(Kind);

    public static string NameOf(SocketKind kind) => kind switch
    {
        SocketKind.TcpMaster => "tcp{master}",
        SocketKind.TcpClient => "tcp{client}",
        SocketKind.TcpServer => "tcp{server}",
        SocketKind.UdpUnconnected => "udp{unconnected}",
        _ => "udp{connected}",
    };

    public bool Dirty => _last > _first;

    /// <summary>The system socket, made for the given family on first use.</summary>
    public Socket Ensure(AddressFamily family)
    {
        if (Socket is not null)
            return Socket;
        Family = family;
        var s = new Socket(family, IsTcp ? SocketType.Stream : SocketType.Dgram, IsTcp ? ProtocolType.Tcp : ProtocolType.Udp)
        {
            Blocking = false,
        };
        if (family == AddressFamily.InterNetworkV6)
            s.DualMode = false;
        Socket = s;
        return s;
    }

    public void Adopt(Socket s)
    {
        s.Blocking = false;
        Socket = s;
        Family = s.AddressFamily;
    }

    public void Close()
    {
        Closed = true;
        Socket?.Dispose();
        Socket = null;
        _first = _last = 0;
    }

    /// <summary>The limits of one call; <paramref name="l"/> is the calling state, whose watchdog
    /// may end a wait early.</summary>
    public unsafe Deadline Start(IntPtr l) => new(BlockTimeout, TotalTimeout, ScriptGuard.Of(l));

    /// <summary>Waits until the socket can be read (or written), within the deadline; false on
    /// timeout. Long waits are cut in slices, so a call the watchdog has stopped waits no more.</summary>
    public static bool Wait(Socket s, SelectMode mode, ref Deadline d)
    {
        var limit = d.NextWaitMicroseconds();
        var start = Stopwatch.GetTimestamp();
        while (true)
        {
            var left = limit < 0 ? -1 : Math.Max(0, limit - (long)Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            var slice = (int)(left < 0 || left > Deadline.SliceMicroseconds ? Deadline.SliceMicroseconds : left);
            if (slice > 0 && d.Stopped)
                return false;
            if (s.Poll(slice, mode) || (mode != SelectMode.SelectError && slice > 0 && s.Poll(0, SelectMode.SelectError)))
                return true;
            if (limit >= 0 && left <= slice)
                return false;
        }
    }

    /// <summary>Fills the buffer with what the socket has, waiting as the deadline allows.
    /// Null when it got something; otherwise "timeout", "closed" or the system's error.</summary>
    private string? Fill(ref Deadline d)
    {
        var s = Socket!;
        if (_first == _last)
            _first = _last = 0;
        else if (_first > 0 && _last == _buffer.Length)
        {
            Buffer.BlockCopy(_buffer, _first, _buffer, 0, _last - _first);
            _last -= _first;
            _first = 0;
        }
        while (true)
        {
            var n = s.Receive(_buffer, _last, _buffer.Length - _last, SocketFlags.None, out var err);
            if (err == SocketError.Success)
            {
                if (n == 0)
                    return "closed";
                _last += n;
                Received += n;
                return null;
            }
            if (err is not (SocketError.WouldBlock or SocketError.Interrupted))
                return SocketErrors.Text(err);
            if (!Wait(s, SelectMode.SelectRead, ref d))
                return "timeout";
        }
    }

    /// <summary>A line ending in LF (CRs dropped), into <paramref name="into"/>; null when done.</summary>
    public string? ReceiveLine(ArrayBufferWriter<byte> into, ref Deadline d)
    {
        while (true)
        {
            var span = _buffer.AsSpan(_first, _last - _first);
            var lf = span.IndexOf((byte)'\n');
            var part = lf >= 0 ? span[..lf] : span;
            var dst = into.GetSpan(Math.Max(1, part.Length));
            var w = 0;
            if (part.IndexOf((byte)'\r') < 0)
            {
                part.CopyTo(dst);
                w = part.Length;
            }
            else
            {
                foreach (var b in part)
                {
                    if (b != '\r')
                        dst[w++] = b;
                }
            }
            into.Advance(w);
            if (lf >= 0)
            {
                _first += lf + 1;
                return null;
            }
            _first = _last;
            var err = Fill(ref d);
            if (err is not null)
                return err;
        }
    }

    public string? ReceiveCount(ArrayBufferWriter<byte> into, long count, ref Deadline d)
    {
        while (true)
        {
            var take = (int)Math.Min(count - into.WrittenCount, _last - _first);
            if (take > 0)
            {
                _buffer.AsSpan(_first, take).CopyTo(into.GetSpan(take));
                into.Advance(take);
                _first += take;
            }
            if (into.WrittenCount >= count)
                return null;
            var err = Fill(ref d);
            if (err is not null)
                return err;
        }
    }

    /// <summary>Data in the buffer, waiting for some as the deadline allows.</summary>
    public string? Await(ref Deadline d) => Dirty ? null : Fill(ref d);

    /// <summary>Everything until the peer closes; "closed" then counts as done, unless nothing
    /// came at all.</summary>
    public string? ReceiveAll(ArrayBufferWriter<byte> into, ref Deadline d)
    {
        var got = false;
        while (true)
        {
            var n = _last - _first;
            if (n > 0)
            {
                _buffer.AsSpan(_first, n).CopyTo(into.GetSpan(n));
                into.Advance(n);
                _first = _last;
                got = true;
            }
            var err = Fill(ref d);
            if (err == "closed")
                return got ? null : err;
            if (err is not null)
                return err;
        }
    }

    /// <summary>Sends what it can within the deadline; the bytes sent and null, or the error.</summary>
    public string? Send(ReadOnlySpan<byte> data, out int sent, ref Deadline d)
    {
        var s = Socket!;
        sent = 0;
        while (sent < data.Length)
        {
            var n = s.Send(data[sent..], SocketFlags.None, out var err);
            if (err == SocketError.Success)
            {
                sent += n;
                Sent += n;
                continue;
            }
            if (err is not (SocketError.WouldBlock or SocketError.Interrupted))
                return SocketErrors.Text(err);
            if (!Wait(s, SelectMode.SelectWrite, ref d))
                return "timeout";
        }
        return null;
    }
}

/// <summary>The two limits of one call, each wait and the whole call, and the calling state's
/// watchdog: once it has stopped the script's call (over its time budget, or the program is
/// ending), waits end at once with "timeout" and the watchdog's hook raises its error.</summary>
internal readonly unsafe struct Deadline(double block, double total, GuardState* guard)
{
    public const int SliceMicroseconds = 50_000;

    private readonly long _start = Stopwatch.GetTimestamp();

    public bool Stopped
    {
        get
        {
            var g = guard;
            if (g == null || g->Depth == 0)
                return false;
            return g->Tripped != 0 || Volatile.Read(ref g->StopSerial) == g->Serial
                || (g->Budget > 0 && Stopwatch.GetTimestamp() - g->Start > g->Budget);
        }
    }

    /// <summary>Microseconds the next wait may take: -1 without limit, 0 for none.</summary>
    public int NextWaitMicroseconds()
    {
        var left = block;
        if (total >= 0)
        {
            var rest = Math.Max(0, total - Stopwatch.GetElapsedTime(_start).TotalSeconds);
            left = left < 0 ? rest : Math.Min(left, rest);
        }
        if (left < 0)
            return -1;
        return (int)Math.Min(left * 1e6, int.MaxValue);
    }
}

internal static class Clock
{
    public static double Now => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond;
}

/// <summary>The error texts scripts compare with, as LuaSocket words them.</summary>
internal static class SocketErrors
{
    public static string Text(SocketError e) => e switch
    {
        SocketError.ConnectionRefused => "connection refused",
        SocketError.AddressAlreadyInUse => "address already in use",
        SocketError.IsConnected => "already connected",
        SocketError.AccessDenied => "permission denied",
        SocketError.ConnectionAborted or SocketError.ConnectionReset or SocketError.Shutdown or SocketError.NotConnected => "closed",
        SocketError.TimedOut => "timeout",
        SocketError.HostNotFound or SocketError.NoData => "host not found",
        SocketError.AddressNotAvailable => "cannot assign requested address",
        SocketError.NetworkUnreachable => "network is unreachable",
        SocketError.HostUnreachable => "no route to host",
        SocketError.MessageSize => "message too long",
        _ => new SocketException((int)e).Message,
    };

    public static string Text(Exception e) => e is SocketException se ? Text(se.SocketErrorCode) : e.Message;
}

/// <summary>Addresses as scripts write them: "*" for any, names resolved.</summary>
internal static class SocketAddresses
{
    public static IPAddress[] Resolve(string host, AddressFamily family, bool bind)
    {
        if (host == "*")
            return [family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any];
        if (bind && host.Length == 0)
            return [IPAddress.Any];
        if (IPAddress.TryParse(host, out var ip))
            return [ip];
        var all = LookUp(Dns.GetHostAddressesAsync(host));
        return family == AddressFamily.Unspecified ? all : [.. all.Where(a => a.AddressFamily == family)];
    }

    /// <summary>A name service answer, waited for no longer than the watchdog lets the script call
    /// run; past that the name counts as not found.</summary>
    public static T LookUp<T>(Task<T> lookup)
    {
        var us = ScriptGuard.CapWait(-1);
        if (us >= 0 && !((IAsyncResult)lookup).AsyncWaitHandle.WaitOne(TimeSpan.FromMicroseconds(us)))
            throw new SocketException((int)SocketError.TimedOut);
        return lookup.GetAwaiter().GetResult();
    }

    public static string FamilyName(AddressFamily f) => f == AddressFamily.InterNetworkV6 ? "inet6" : "inet";
}
