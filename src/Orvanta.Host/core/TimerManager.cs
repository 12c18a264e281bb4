using System.Collections;
using Orvanta.Engine;

namespace Orvanta.Host.Core;

/// <summary>Serves its timer entries once per period of game time. Not created at boot; scripts
/// or components register one as "TimeManager" when they need it.</summary>
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = [];
    private readonly List<FrameTask> schedules = [];

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    /// <summary>Runs a pass now and then every <paramref name="value"/> seconds. A schedule that
    /// is already running keeps running beside the new one.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        schedules.RemoveAll(static t => t.IsDone);
        schedules.Add(StartTask(Repeat(value)));
    }

    public void StopTimer()
    {
        foreach (var schedule in schedules)
            schedule.Stop();
        schedules.Clear();
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info))
            objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
            info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
            info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info))
            info.stop = false;
    }

    internal IReadOnlyList<TimerInfo> Entries => objects;

    /// <summary>One pass: serve every live entry (entries added meanwhile included), then drop
    /// the ones marked for removal.</summary>
    internal void Run()
    {
        if (objects.Count == 0)
            return;
        for (var i = 0; i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop)
                continue;
            if (info.target is not ITimerBehaviour timer)
                throw new InvalidCastException("timer entry '" + info.className + "': " + info.target.GetType().Name + " is not an ITimerBehaviour");
            timer.TimerUpdate();
            info.tick++;
        }
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
                objects.RemoveAt(i);
        }
    }

    private IEnumerator Repeat(float period)
    {
        var wait = new WaitForSeconds(period);
        while (true)
        {
            try
            {
                Run();
            }
            catch (Exception e)
            {
                // a bad entry costs its pass, not the schedule
                Log.Exception(e, "timer pass");
            }
            yield return wait;
        }
    }
}
