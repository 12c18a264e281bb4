using System.Text.RegularExpressions;
using Orvanta.TestSupport.Lua;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program's own scripts with LuaSocket: the game's Game.lua (a copy of the
/// content, run with --watch) opens a server socket and serves it once a frame without blocking,
/// and a LuaSocket client under lua5.4 talks to it; the script also writes mime.b64 of a text
/// into the log, which must be what LuaSocket writes.</summary>
public sealed partial class ScriptSocketTests : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(60);
    private readonly string _work = Directory.CreateTempSubdirectory("orvanta-sockets-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
            // a file the stopped program still had open: the temp folder is cleaned later
        }
    }

    private const string Probe = """

        -- a socket probe: served once a frame, never waiting
        do
            local socket = require 'socket'
            local mime = require 'mime.core'
            local server = assert(socket.bind('127.0.0.1', 0))
            server:settimeout(0)
            local client, got
            Varnex.Util.Log('socket probe: listening on ' .. select(2, server:getsockname()))
            Varnex.Util.Log('socket probe: b64 ' .. mime.b64('Orvanta spins the reels'))
            local update = Game.Update
            function Game.Update(dt)
                if not client then
                    client = server:accept()
                    if client then client:settimeout(0) end
                elseif client ~= true then
                    local line, err, partial = client:receive('*l', got)
                    got = partial
                    if line then
                        client:send('pong ' .. line .. '\n')
                        client:close()
                        client = true
                        Varnex.Util.Log('socket probe: answered ' .. line)
                    end
                end
                return update(dt)
            end
        end
        """;

    [GeneratedRegex(@"socket probe: listening on (\d+)")]
    private static partial Regex Listening();

    [Fact]
    public void A_LuaSocket_client_talks_to_the_game_scripts_in_the_running_program()
    {
        var content = Path.Combine(_work, "content");
        ServerBuild.CopyTree(ServerBuild.ContentRoot(), content);
        File.AppendAllText(Path.Combine(content, "lua", "Logic", "Game.lua"), Probe);
        using var program = RunningDesktop.Start(":0", "--headless", "--watch", content, "--data-dir", Path.Combine(_work, "data"));
        Assert.True(program.WaitFor("socket probe: listening on", s_wait), program.Output);
        var port = Listening().Match(program.Output).Groups[1].Value;

        var reply = LuaOracle.Run($"""
            local socket = require 'socket'
            local c = assert(socket.connect('127.0.0.1', {port}))
            c:settimeout(20)
            assert(c:send('ping from lua5.4\n'))
            print((c:receive('*l')))
            print((require 'mime.core'.b64('Orvanta spins the reels')))
            """, TimeSpan.FromSeconds(60));

        var lines = reply.Split('\n');
        Assert.Equal("pong ping from lua5.4", lines[0]);
        Assert.True(program.WaitFor("socket probe: answered ping from lua5.4", s_wait), program.Output);
        Assert.Contains("socket probe: b64 " + lines[1], program.Output, StringComparison.Ordinal);
        // the frames went on while the script waited for its client
        Assert.True(program.WaitFor("LobbyPanel: open", s_wait), program.Output);
        Assert.Equal(0, program.Stop().ExitCode);
    }
}
