namespace Orvanta.Host.Core;

/// <summary>Something the timer manager serves once per pass.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
