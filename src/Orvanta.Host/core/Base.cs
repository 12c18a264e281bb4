/*
 * Each manager property passes its own cache field to Find, which fills it from the facade's
 * registry. The facade itself is fetched on first use and then kept. RegisterMessage and
 * RemoveMessage go past the facade and hand a view's message names straight to the shared
 * Controller.
 */
using Orvanta.Engine;
using Orvanta.Host.Net;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;

namespace Orvanta.Host.Core;

/// <summary>Base of every manager and script-driven view: cached look-ups of the managers by
/// name. A cached manager that has been destroyed is looked up again.</summary>
public class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        // A null or empty list stops here, so the controller gets no entry for a view that wants
        // nothing.
        if (messages is null || messages.Count == 0)
            return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0)
            return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    public AppFacade facade => m_Facade ??= AppFacade.Instance;

    public LuaManager? LuaManager => Find(ref m_LuaMgr, ManagerName.Lua);

    public ResourceManager? ResManager => Find(ref m_ResMgr, ManagerName.Resource);

    public NetManager? NetManager => Find(ref m_NetMgr, ManagerName.Network);

    public SoundManager? SoundManager => Find(ref m_SoundMgr, ManagerName.Sound);

    public TimerManager? TimerManager => Find(ref m_TimerMgr, ManagerName.Timer);

    public ThreadManager? ThreadManager => Find(ref m_ThreadMgr, ManagerName.Thread);

    public ObjectPoolManager? ObjPoolManager => Find(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    private T? Find<T>(ref T? cached, string name) where T : Component
    {
        if (cached is not null && cached.IsAlive)
            return cached;
        // A missing manager gives null, which does not count as cached, so the next read asks
        // again and finds one registered later. A manager of another type under this name throws
        // InvalidCastException.
        cached = facade.GetManager<T>(name);
        return cached;
    }
}
