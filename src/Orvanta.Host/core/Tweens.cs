using Orvanta.Engine;

namespace Orvanta.Host.Core;

/// <summary>The current world's tween service, for scripts.</summary>
public static class Tweens
{
    private static TweenService Service => World.Current?.Tweens ?? throw new InvalidOperationException("no world on this thread");

    public static Tween MoveLocal(Transform target, int axis, float to, float duration, Ease ease) => Service.MoveLocal(target, axis, to, duration, ease);

    public static Tween MoveLocalX(Transform target, float to, float duration, Ease ease) => Service.MoveLocalX(target, to, duration, ease);

    public static Tween MoveLocalY(Transform target, float to, float duration, Ease ease) => Service.MoveLocalY(target, to, duration, ease);

    /// <summary>An empty sequence, started by the next tween step once built.</summary>
    public static Sequence Sequence() => Service.Sequence();
}
