/*
 * Compares the host's Lua socket and mime modules with a reference Lua that runs as a separate
 * process, the peer. In the socket tests the script defines a step function that returns nil for
 * "not yet" and keeps its progress in Lua globals, and Poll calls it once a frame. The side that
 * opens the port makes it known first: the script returns it, or the peer prints it as the line
 * FirstLine reads. Rest then waits for the peer to end and returns the remaining output for
 * comparison.
 */
using System.Diagnostics;
using Orvanta.TestSupport.Lua;

namespace Orvanta.Host.Tests.Net;

/// <summary>Scripts in the running host talking to LuaSocket under the reference Lua, over
/// loopback: a server the script opens that a LuaSocket client uses, a LuaSocket server the
/// script connects to, and a datagram each way. The script side never blocks a frame: it polls
/// with timeouts of 0, once a frame, as a game would.</summary>
public sealed class ScriptSocketTests : HostFixture
{
    public ScriptSocketTests() => Boot();

    /// <summary>Runs frames, calling the script's step function once each, until it returns a
    /// value; a peer still running after that is waited for.</summary>
    private object? Poll(string step, Process? peer = null)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // A missing result list, an empty one and a Lua nil all count as not finished yet.
            var r = Lua.CallFunction(step)?.FirstOrDefault();
            if (r is not null)
                return r;
            Assert.True(DateTime.UtcNow < limit, step + " did not finish; the peer wrote: " + (peer?.HasExited == true ? peer.StandardError.ReadToEnd() : ""));
            Runner.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Reads one line with a time limit, so a silent peer fails the test instead of hanging it. A
    /// null line means the output ended without one. The error stream is read only after the peer
    /// has exited, as ReadToEnd would otherwise block until it does.
    /// </summary>
    private static string FirstLine(Process peer)
    {
        var line = peer.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(20)), "the peer said nothing: " + (peer.HasExited ? peer.StandardError.ReadToEnd() : ""));
        return line.GetAwaiter().GetResult() ?? throw new InvalidOperationException("the peer ended: " + peer.StandardError.ReadToEnd());
    }

    /// <summary>
    /// What the peer wrote after the lines already taken by FirstLine. The error text is appended,
    /// so a Lua error in the peer shows up in the comparison.
    /// </summary>
    private static string Rest(Process peer)
    {
        Assert.True(peer.WaitForExit(TimeSpan.FromSeconds(20)), "the peer did not end");
        return peer.StandardOutput.ReadToEnd() + peer.StandardError.ReadToEnd();
    }

    [Fact]
    public void A_LuaSocket_client_talks_to_a_server_the_script_opened()
    {
        // serve first accepts and, once client is set, reads a line. A receive that times out
        // hands back the part it has; got keeps it and is passed in again as the prefix, so a line
        // arriving in pieces is not lost. 'pong ' and the newline add 6 bytes to the line, which
        // is the count send has to report.
        var port = Lua.SafeStr("""
            local socket = require 'socket'
            server = assert(socket.bind('127.0.0.1', 0))
            server:settimeout(0)
            local _, port = server:getsockname()
            function serve()
                if not client then
                    client = server:accept()
                    if client then client:settimeout(0) end
                    return nil
                end
                local line, err, partial = client:receive('*l', got)
                if not line then
                    got = partial
                    assert(err == 'timeout', err)
                    return nil
                end
                assert(client:send('pong ' .. line .. '\n') == #line + 6)
                client:close()
                return line
            end
            return port
            """)[0];
        // The server is already bound when the peer starts, so its connect cannot come too early.
        // The second receive is there to see the connection close.
        using var peer = LuaOracle.Start($"""
            local socket = require 'socket'
            local c = assert(socket.connect('127.0.0.1', {port}))
            c:settimeout(10)
            assert(c:send('ping from lua5.4\n'))
            print((c:receive('*l')))
            print(c:receive('*l'))
            """);

        Assert.Equal("ping from lua5.4", Poll("serve", peer));
        // The second print writes nil, the error and an empty partial text with tabs between them,
        // hence the tab before the last newline.
        Assert.Equal("pong ping from lua5.4\nnil\tclosed\t\n", Rest(peer));
    }

    [Fact]
    public void The_script_talks_to_a_LuaSocket_server()
    {
        // Line buffering sends the port number out at once. Into a pipe it could otherwise stay in
        // the buffer while the peer waits in accept, and FirstLine would run into its limit.
        using var peer = LuaOracle.Start("""
            io.stdout:setvbuf('line')
            local socket = require 'socket'
            local s = assert(socket.bind('127.0.0.1', 0))
            print((select(2, s:getsockname())))
            s:settimeout(10)
            local c = assert(s:accept())
            c:settimeout(10)
            local n = assert(c:receive('*l'))
            local body = assert(c:receive(tonumber(n)))
            c:send(#body .. ':' .. body:upper() .. '\n')
            c:close()
            print('served ' .. body)
            """);
        var port = FirstLine(peer);
        // With two dollar signs only doubled braces take C# values, so Lua's own braces stay text.
        // A connect with timeout 0 may report a timeout while it is still going on, so talk sends
        // once select calls the socket writable. The 11 is the length of 'hello world', which
        // tells the peer how many bytes to read.
        Lua.SafeStr($$"""
            local socket = require 'socket.core'
            conn = socket.tcp()
            conn:settimeout(0)
            local ok, err = conn:connect('127.0.0.1', {{port}})
            assert(ok or err == 'timeout', err)
            sent = false
            function talk()
                if not sent then
                    local _, writable = socket.select(nil, { conn }, 0)
                    if #writable == 0 then return nil end
                    assert(conn:send('11\nhello world'))
                    sent = true
                end
                local reply, e = conn:receive('*a')
                if e == 'timeout' then return nil end
                return reply
            end
            """);

        Assert.Equal("11:HELLO WORLD\n", Poll("talk", peer));
        Assert.Equal("served hello world\n", Rest(peer));
    }

    [Fact]
    public void Datagrams_go_both_ways_between_the_script_and_LuaSocket()
    {
        // The peer binds its socket before it prints the port, so the datagram sent later finds a
        // receiver.
        using var peer = LuaOracle.Start("""
            io.stdout:setvbuf('line')
            local socket = require 'socket'
            local u = assert(socket.udp())
            assert(u:setsockname('127.0.0.1', 0))
            print((select(2, u:getsockname())))
            u:settimeout(10)
            local data, ip, port = assert(u:receivefrom())
            assert(u:sendto('echo:' .. data, ip, port))
            print('got ' .. data)
            """);
        var port = FirstLine(peer);
        // setpeername fixes the other end, so send needs no address. An error other than a timeout
        // is returned as the result, which ends the polling and fails the comparison with the
        // error's text.
        Lua.SafeStr($$"""
            local socket = require 'socket.core'
            udp = socket.udp()
            assert(udp:setpeername('127.0.0.1', {{port}}))
            udp:settimeout(0)
            assert(udp:send('datagram 1') == 10)
            function hear()
                local d, err = udp:receive()
                if err == 'timeout' then return nil end
                return d or err
            end
            """);

        Assert.Equal("echo:datagram 1", Poll("hear", peer));
        Assert.Equal("got datagram 1\n", Rest(peer));
    }

    [Fact]
    public void Base64_of_a_known_text_is_what_LuaSocket_writes()
    {
        // The doubled backslashes reach Lua as \0 and \255, so the text holds a zero byte and a
        // byte above ASCII: the first must not end the text, the second must not be re-encoded.
        // The extra parentheses keep just the first result of b64.
        const string chunk = "print((require 'mime.core'.b64('Orvanta: free-to-play slots \\0\\255 since 2026')))";
        var reference = LuaOracle.Run(chunk).TrimEnd('\n');
        var ours = Lua.SafeStr("return (require 'mime.core'.b64('Orvanta: free-to-play slots \\0\\255 since 2026'))")[0];
        Assert.Equal("T3J2YW50YTogZnJlZS10by1wbGF5IHNsb3RzIAD/IHNpbmNlIDIwMjY=", reference);
        Assert.Equal(reference, ours);
    }
}
