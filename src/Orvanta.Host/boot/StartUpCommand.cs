using Orvanta.Host.Core;
using Orvanta.Host.Net;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;

namespace Orvanta.Host.Boot;

/// <summary>Binds the network dispatch and creates the seven boot managers in their fixed order;
/// each one's creation step runs before the next is made.</summary>
public sealed class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment())
            return;
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<PanelManager>(ManagerName.Panel);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<NetManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<GameManager>(ManagerName.Game);
    }
}
