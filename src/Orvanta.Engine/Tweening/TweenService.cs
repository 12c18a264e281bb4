namespace Orvanta.Engine;

/// <summary>The tweens and sequences of one world, advanced once per frame by scaled time after
/// the task step.</summary>
public sealed class TweenService
{
    private readonly List<Tween> _running = new(16);
    private readonly List<Tween> _added = new(8);
    private readonly List<Sequence> _sequences = new(4);
    private readonly List<Sequence> _addedSequences = new(4);
    private bool _advancing;

    internal TweenService()
    {
    }

    public int Count => _running.Count + _added.Count + _sequences.Count + _addedSequences.Count;

    /// <summary>An empty sequence that starts with the next tween step, once built.</summary>
    public Sequence Sequence()
    {
        var sequence = new Sequence();
        (_advancing ? _addedSequences : _sequences).Add(sequence);
        return sequence;
    }

    /// <summary>Moves a transform's local x (0), y (1) or z (2) to a value over a duration.</summary>
    public Tween MoveLocal(Transform target, int axis, float to, float duration, Ease ease = Ease.OutQuad)
    {
        if ((uint)axis > 2)
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "axis is 0, 1 or 2");
        var tween = new Tween(target, axis, Tween.Read(target.LocalPosition, axis), to, duration, ease);
        (_advancing ? _added : _running).Add(tween);
        return tween;
    }

    public Tween MoveLocalY(Transform target, float to, float duration, Ease ease = Ease.OutQuad)
        => MoveLocal(target, 1, to, duration, ease);

    public Tween MoveLocalX(Transform target, float to, float duration, Ease ease = Ease.OutQuad)
        => MoveLocal(target, 0, to, duration, ease);

    /// <summary>Kills every tween on the target; returns how many.</summary>
    public int Kill(Transform target, bool complete = false)
    {
        var killed = 0;
        foreach (var t in _running.Concat(_added).ToArray())
        {
            if (ReferenceEquals(t.Target, target) && t.IsActive)
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    internal void Advance(float dt)
    {
        if (_running.Count == 0 && _added.Count == 0 && _sequences.Count == 0 && _addedSequences.Count == 0)
            return;
        _advancing = true;
        try
        {
            for (var i = 0; i < _running.Count; i++)
                _running[i].Advance(dt);
            for (var i = 0; i < _sequences.Count; i++)
                _sequences[i].Advance(dt);
        }
        finally
        {
            _advancing = false;
        }
        // tweens handed to a sequence leave the service's own list
        _running.RemoveAll(static t => !t.IsActive || t.Sequence is not null);
        _running.AddRange(_added);
        _added.Clear();
        _sequences.RemoveAll(static s => !s.IsActive);
        _sequences.AddRange(_addedSequences);
        _addedSequences.Clear();
    }
}
