using Orvanta.Engine;

namespace Orvanta.Host.Core;

/// <summary>One timer entry: its receiver, a label, how often it was served, and its flags.</summary>
public sealed class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject target;
    public string className;

    public TimerInfo(string className, EngineObject target)
    {
        this.className = className;
        this.target = target;
    }
}
