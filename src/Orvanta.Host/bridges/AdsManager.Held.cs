using Orvanta.Engine;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;

namespace Orvanta.Host.Bridges;

public sealed partial class AdsManager
{
    // the SDK may finish before the game's start has loaded the module that takes its events
    // (it is loaded by the start itself); as an SDK holds a callback until its receiver exists,
    // such an event waits for the start instead of going to a function that is not there yet
    private readonly Queue<Action> m_heldEvents = new();

    /// <summary>True when the event is kept for later: the game has not started and its module
    /// has no function of that name yet, or earlier events still wait (they keep their order).
    /// From the start on, every event goes on at once, and a function still missing then is
    /// reported as any missing script function is.</summary>
    private bool Held(string function, Action deliver)
    {
        if (m_heldEvents.Count == 0
            && (GameManager.initialize || LuaManager?.Runtime is not { } runtime || runtime.HasFunction(LuaMgrName + "." + function)))
            return false;
        m_heldEvents.Enqueue(deliver);
        return true;
    }

    /// <summary>Sends an event on to the module's function of that name, or keeps it for the start.</summary>
    private void Forward(string function, object? arg)
    {
        if (!Held(function, () => Forward(function, arg)))
            Util.CallMethod(LuaMgrName, function, arg);
    }

    private void Forward(string function, object? arg1, object? arg2)
    {
        if (!Held(function, () => Forward(function, arg1, arg2)))
            Util.CallMethod(LuaMgrName, function, arg1, arg2);
    }

    private void Forward(string function, object? arg1, object? arg2, object? arg3)
    {
        if (!Held(function, () => Forward(function, arg1, arg2, arg3)))
            Util.CallMethod(LuaMgrName, function, arg1, arg2, arg3);
    }

    protected override void Update()
    {
        if (m_heldEvents.Count == 0 || !GameManager.initialize)
            return;
        var held = m_heldEvents.ToArray();
        m_heldEvents.Clear();
        foreach (var deliver in held)
        {
            try
            {
                deliver();
            }
            catch (Exception e)
            {
                Log.Exception(e, "ad event handler");
            }
        }
    }
}
