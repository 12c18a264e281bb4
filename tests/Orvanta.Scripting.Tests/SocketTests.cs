namespace Orvanta.Scripting.Tests;

/// <summary>socket.core inside the runtime's rules: a call blocks only as its script asked, and
/// the watchdog still stops a script that waits on a socket past its time limit.</summary>
public sealed class SocketTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public void Dispose() => _lua.Dispose();

    private const string Pair = """
        local socket = require 'socket.core'
        local s = assert(socket.tcp()) assert(s:bind('127.0.0.1', 0)) assert(s:listen())
        local c = assert(socket.tcp()) assert(c:connect(s:getsockname()))
        local a = assert(s:accept())
        """;

    // nobody ever writes to the accepted socket: each call would wait for ever
    [Theory]
    [InlineData("while true do a:receive() end")]
    [InlineData("while true do a:receive('*a') end")]
    [InlineData("while true do socket.select({ a }, nil) end")]
    [InlineData("while true do socket.sleep(3600) end")]
    [InlineData("a:settimeout(3600) while true do a:receive(10) end")]
    public void The_watchdog_stops_a_script_waiting_on_a_socket_without_end(string wait)
    {
        _lua.Watch(TimeSpan.FromMilliseconds(300));
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(Pair + wait, "waits"));
        Assert.Contains("script stopped", e.LuaMessage, StringComparison.Ordinal);
        // the next call has a budget of its own and its sockets work
        Assert.Equal("hello", _lua.DoString(Pair + "c:send('hello\\n') a:settimeout(5) return a:receive()", "after")[0]);
    }

    [Theory]
    [InlineData("return a:receive()", "timeout")]
    [InlineData("return a:receive(5)", "timeout")]
    [InlineData("local r, _, e = socket.select({ a }, nil, 0) return r[1], e", "timeout")]
    [InlineData("return s:accept()", "timeout")]
    [InlineData("c:close() return a:receive()", "closed")]
    public void A_timeout_of_zero_answers_at_once(string call, string error)
    {
        var r = _lua.DoString(Pair + "a:settimeout(0) s:settimeout(0)\n" + call, "polls");
        Assert.Null(r[0]);
        Assert.Equal(error, r[1]);
    }
}
