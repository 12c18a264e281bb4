using Orvanta.Engine;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Host.Net;

/// <summary>
/// Requests to the game server for the scripts. Each request is a frame task of this manager;
/// answers reach "Network.OnSocket" through "DispatchMessage", all of them in the next frame.
/// </summary>
public class NetManager : Manager
{
    /// <summary>Host of the game server the desktop program gives (<see cref="HostSettings.GameServer"/>);
    /// the scripts copy it into <see cref="AppConst.ServerAddress"/> before their first GET.</summary>
    public static string GameServerAddress => HostSettings.Current.GameServer?.Host ?? "";

    /// <summary>Port of that game server, 0 when none is set.</summary>
    public static int GameServerPort => HostSettings.Current.GameServer?.Port ?? 0;

    public void OnInit() => Util.CallMethod("Network", "Start");

    public void Unload() => Util.CallMethod("Network", "Unload");

    /// <summary>A signed GET of a route of the game server; returns at once.</summary>
    public void HttpGet(string route, string sendData) => StartGet(route, sendData);

    /// <summary>An unsigned form POST to a complete URL; returns at once.</summary>
    public void HttpPost(string route, string sendData) => StartPost(route, sendData);

    internal FrameTask StartGet(string route, string sendData) => StartTask(HttpEntry.LSend1(route, sendData));

    internal FrameTask StartPost(string url, string sendData) => StartTask(HttpEntry.LSend2(url, sendData));

    protected override void Update()
    {
        var received = HttpEntry.sRcvedMsgEvents;
        while (received.Count > 0)
            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, received.Dequeue());
    }
}
