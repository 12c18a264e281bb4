using Orvanta.Engine;
using Orvanta.Host.Boot;
using Orvanta.Host.Core;
using Orvanta.Host.Net;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Core;

public sealed class BootTests : HostFixture
{
    [Fact]
    public void MainBootsTheSevenManagersInOrderAndTheStartUpCommandIsGone()
    {
        HostBoot.Attach(HostObject, Settings);
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)); // not before Main starts
        Runner.Frame();

        var managers = HostObject.GetComponents<Manager>().Select(m => m.GetType()).ToArray();
        Assert.Equal(
            [typeof(LuaManager), typeof(PanelManager), typeof(SoundManager), typeof(NetManager),
             typeof(ResourceManager), typeof(ThreadManager), typeof(GameManager)],
            managers);
        var facade = AppFacade.Instance;
        foreach (var (name, type) in new[]
        {
            (ManagerName.Lua, typeof(LuaManager)), (ManagerName.Panel, typeof(PanelManager)),
            (ManagerName.Sound, typeof(SoundManager)), (ManagerName.Network, typeof(NetManager)),
            (ManagerName.Resource, typeof(ResourceManager)), (ManagerName.Thread, typeof(ThreadManager)),
            (ManagerName.Game, typeof(GameManager)),
        })
            Assert.IsType(type, facade.GetManager<object>(name));
        Assert.Null(facade.GetManager<object>(ManagerName.Timer));
        Assert.Null(facade.GetManager<object>(ManagerName.ObjectPool));

        Assert.False(facade.HasCommand(NotiConst.START_UP));
        Assert.True(facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
        facade.SendMessageCommand(NotiConst.START_UP); // dropped: nothing is added twice
        Assert.Equal(7, HostObject.GetComponents<Manager>().Length);
    }

    [Fact]
    public void TheHostObjectSurvivesSceneLoads()
    {
        Boot();
        Runner.World.Scene.Load("next");
        Assert.True(HostObject.IsAlive);
        Assert.Same(HostObject, Facade.AppGameManager);
    }

    [Fact]
    public void AddManagerKeepsTheRegisteredOneAndRefusesAnotherKind()
    {
        Boot();
        var facade = AppFacade.Instance;
        var sound = facade.GetManager<SoundManager>(ManagerName.Sound);
        Assert.Same(sound, facade.AddManager<SoundManager>(ManagerName.Sound));
        Assert.Single(HostObject.GetComponents<SoundManager>());
        Assert.Throws<InvalidCastException>(() => facade.AddManager<PanelManager>(ManagerName.Sound));
        Assert.Throws<InvalidCastException>(() => facade.GetManager<PanelManager>(ManagerName.Sound));
        facade.AddManager(ManagerName.Sound, new object()); // a taken name is not rebound
        Assert.Same(sound, facade.GetManager<SoundManager>(ManagerName.Sound));
    }

    [Fact]
    public void BasePropertiesLookADestroyedManagerUpAgain()
    {
        Boot();
        var facade = AppFacade.Instance;
        var probe = HostObject.AddComponent<View>();
        var first = probe.SoundManager;
        Assert.NotNull(first);
        Assert.Null(probe.TimerManager);

        // destroyed but still registered: the look-up is made again and finds the same dead entry
        EngineObject.Destroy(first);
        Runner.Frame();
        Assert.False(first.IsAlive);
        Assert.Same(first, probe.SoundManager);

        facade.RemoveManager(ManagerName.Sound);
        Assert.Null(probe.SoundManager);
        var second = facade.AddManager<SoundManager>(ManagerName.Sound);
        Assert.Same(second, probe.SoundManager);

        var timers = facade.AddManager<TimerManager>(ManagerName.Timer);
        Assert.Same(timers, probe.TimerManager);
        Assert.Same(AppFacade.Instance, probe.facade);
    }

    [Fact]
    public void BootWithoutTheHostObjectFails()
    {
        HostObject.Name = "Somewhere";
        Assert.Throws<ArgumentException>(() => HostBoot.Attach(HostObject, Settings));
        Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound));
    }

    [Fact]
    public void DispatchMessageWithoutABodyCallsNoScript()
    {
        Boot();
        Lua.SafeStr("Network = { OnSocket = function(k, v) calls = (calls or 0) + 1; last = v end }");
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE);
        Assert.Null(Lua.SafeStr("return calls")[0]);

        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, string>(7, "{\"reqId\":7}"));
        Assert.Equal([1L, "{\"reqId\":7}"], Lua.SafeStr("return calls, last"));
    }
}
