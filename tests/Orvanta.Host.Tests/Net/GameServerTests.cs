/*
 * Runs the game's Network.lua in a booted host, once against a server started by the test and once
 * with no server address set. The order is fixed: attach the host with its settings, load the
 * script, call Net.OnInit so that the address is set, then log in before spinning. The Lua
 * callbacks store replies in globals, and WaitFor runs frames until such a global is filled.
 */
using Orvanta.Engine;
using Orvanta.Host.Boot;
using Orvanta.Host.Core;
using Orvanta.Server;

namespace Orvanta.Host.Tests.Net;

/// <summary>The game's network script against the real game server: the address from the host's
/// settings, a login whose device id holds characters a query would break on, a spin, a reward.</summary>
public sealed class GameServerTests : NetFixture
{
    private const string AwkwardDevice = "dev a&b c=d#e?f+g%41 é中";

    /// <summary>
    /// Walks up from the test binaries to the folder that holds Orvanta.slnx and reads the script
    /// from the content folder there. The assertion fails if no parent folder has that file.
    /// </summary>
    private static string NetworkScript()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvanta.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir.FullName, "content", "lua", "Logic", "Network.lua"));
    }

    /// <summary>
    /// Gives the first result of the expression. Lua integers arrive as long, hence the L on the
    /// expected numbers.
    /// </summary>
    private object? Eval(string expression) => Lua.SafeStr("return " + expression)[0];

    /// <summary>
    /// A Lua true ends the wait; nil or another value keeps the frames running until Pump's time
    /// limit throws.
    /// </summary>
    private void WaitFor(string luaCondition) => Pump(() => Eval(luaCondition) is true);

    [Fact]
    public async Task TheNetworkScriptLogsInSpinsAndCollectsARewardOnTheRealServer()
    {
        await using var server = await OrvantaServer.StartAsync(new ServerOptions
        {
            StandIns = true,
            DataDirectory = Path.Combine(DataDir, "server"),
            StartBalance = 5000,
            ConfigureLogging = _ => { },
        });
        // the server's start may go on on another thread: this one's world is made current again
        Runner.World.MakeCurrent();
        // Boot() would attach Settings, which names no game server. The server's address is known
        // only once it has started, so its values are copied here with that address added.
        HostBoot.Attach(HostObject, new HostSettings
        {
            DataDirectory = Settings.DataDirectory,
            PackedResourcesDirectory = Settings.PackedResourcesDirectory,
            ApplicationDataPath = Settings.ApplicationDataPath,
            UpdateServer = Settings.UpdateServer,
            GameServer = server.GameUrl,
        });
        Runner.Frame();
        Lua.SafeStr(NetworkScript());

        Net.OnInit();
        Assert.Equal("127.0.0.1", AppConst.ServerAddress);
        Assert.Equal(server.GameUrl.Port, AppConst.ServerPort);

        Lua.SafeStr($"Network.Login('{AwkwardDevice}', function(r) login = r end)");
        WaitFor("login ~= nil");
        Assert.Equal(true, Eval("login.ok"));
        Assert.Equal(AwkwardDevice, Eval("login.deviceId"));
        Assert.Equal(5000L, Eval("login.balance"));
        var token = (string)Eval("login.token")!;

        Lua.SafeStr("Network.Spin(25, function(r) spin = r end)");
        WaitFor("spin ~= nil");
        Assert.Equal(true, Eval("spin.ok"));
        Assert.Equal(5L, Eval("#spin.reels"));
        Assert.IsType<string>(Eval("spin.reels[1].symbol"));
        // The stake is taken and the win added: a win of 40 would give 5000 - 25 + 40 = 5015.
        Assert.Equal(5000L - 25 + (long)Eval("spin.win")!, Eval("spin.balance"));

        Lua.SafeStr("Network.Reward('daily', function(r) reward = r end)");
        WaitFor("reward ~= nil");
        Assert.Equal(1000L, Eval("reward.amount"));
        // The script's own balance must have followed the reward. A spin balance that is no
        // integer turns into -1, so the comparison fails instead of a cast.
        Assert.Equal(Eval("spin.balance") is long b ? b + 1000 : -1, Eval("Network.balance"));
        Assert.Equal(0L, Eval("Network.PendingCount()"));

        // the request lines are logged, the session token is not
        Assert.Contains(Log.Entries, e => e.Message.Contains("/api/spin?", StringComparison.Ordinal));
        // The token could show up as it is or escaped for a query, so both forms are searched for.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(token, StringComparison.Ordinal)
                                               || e.Message.Contains(Uri.EscapeDataString(token), StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAGameServerSettingTheScriptWarnsAndLeavesTheAddressEmpty()
    {
        Boot();
        Lua.SafeStr(NetworkScript());
        Net.OnInit();
        Assert.Equal("", AppConst.ServerAddress);
        Assert.Contains(Log.Messages(LogLevel.Warning), m => m.Contains("no game server", StringComparison.Ordinal));

        // a spin before any login is refused by the script, not sent
        Assert.Null(Eval("Network.Spin(10, function() end)"));
        // Nothing is pending, so the refused spin left no request behind.
        Assert.Equal(0L, Eval("Network.PendingCount()"));
        Net.Unload();
    }
}
