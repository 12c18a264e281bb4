using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Net;

namespace Orvanta.Host.Tests.Net;

/// <summary>A booted host whose "Network.OnSocket" records every delivery; base URL, response
/// queue and server address start empty, as the host state is the test's own.</summary>
public class NetFixture : HostFixture
{
    private const string RecordingNetwork = """
        delivered = {}
        Network = { OnSocket = function(id, body) delivered[#delivered + 1] = { id = id, body = body } end }
        """;

    public NetManager Net => AppFacade.Instance.GetManager<NetManager>(ManagerName.Network)!;

    /// <summary>Boots the host with a recording network module aimed at <paramref name="server"/>.</summary>
    public void BootRecording(Uri server)
    {
        Boot();
        Lua.SafeStr(RecordingNetwork);
        AimAt(server);
    }

    public static void AimAt(Uri server)
    {
        AppConst.ServerAddress = server.Host;
        AppConst.ServerPort = server.Port;
    }

    /// <summary>Runs frames until the condition holds; the limit only keeps a broken test from hanging.</summary>
    public void Pump(Func<bool> done)
    {
        var limit = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > limit)
                throw new TimeoutException("the condition did not come true");
            Runner.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the request's task to its end, then one frame more for the drain.</summary>
    public void Finish(FrameTask task)
    {
        Pump(() => task.IsDone);
        Assert.Null(task.Error);
        Runner.Frame();
    }

    /// <summary>What "Network.OnSocket" received so far, in order.</summary>
    public List<(long Id, string Body)> Delivered()
    {
        var count = (long)Lua.SafeStr("return #delivered")[0]!;
        var got = new List<(long, string)>();
        for (var i = 1; i <= count; i++)
        {
            var pair = Lua.SafeStr($"return delivered[{i}].id, delivered[{i}].body");
            got.Add(((long)pair[0]!, (string)pair[1]!));
        }
        return got;
    }

}
