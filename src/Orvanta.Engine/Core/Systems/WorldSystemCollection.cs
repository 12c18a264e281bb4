namespace Orvanta.Engine;

/// <summary>A world's systems, grouped by the phase they run in and kept in registration order.
/// A failing system is logged and the rest of the phase still runs.</summary>
public sealed class WorldSystemCollection
{
    private static readonly int s_phaseCount = Enum.GetValues<FramePhase>().Length;

    // one array per phase, replaced on change, so a system added while a phase runs joins next frame
    private readonly IWorldSystem[][] _byPhase;

    internal WorldSystemCollection()
    {
        _byPhase = new IWorldSystem[s_phaseCount][];
        for (var i = 0; i < _byPhase.Length; i++)
            _byPhase[i] = [];
    }

    /// <summary>Runs <paramref name="system"/> in <paramref name="phase"/> every frame, after the
    /// systems already there.</summary>
    public void Add(FramePhase phase, IWorldSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        ref var list = ref _byPhase[(int)phase];
        if (Array.IndexOf(list, system) >= 0)
            throw new InvalidOperationException($"{system.GetType().Name} already runs in the {phase} phase");
        list = [.. list, system];
    }

    /// <summary>Stops running <paramref name="system"/> in every phase; false when it ran in none.</summary>
    public bool Remove(IWorldSystem system)
    {
        var removed = false;
        for (var p = 0; p < _byPhase.Length; p++)
        {
            var list = _byPhase[p];
            if (Array.IndexOf(list, system) < 0)
                continue;
            _byPhase[p] = Array.FindAll(list, s => !ReferenceEquals(s, system));
            removed = true;
        }
        return removed;
    }

    /// <summary>The systems of one phase, in the order they run.</summary>
    public IReadOnlyList<IWorldSystem> In(FramePhase phase) => _byPhase[(int)phase];

    /// <summary>The first registered system of type <typeparamref name="T"/>, if any.</summary>
    public T? Get<T>() where T : class, IWorldSystem
    {
        foreach (var list in _byPhase)
        {
            foreach (var s in list)
            {
                if (s is T found)
                    return found;
            }
        }
        return null;
    }

    internal void Run(FramePhase phase)
    {
        // the handler sits outside the loop, which picks up after a failing system
        var list = _byPhase[(int)phase];
        var i = 0;
        while (i < list.Length)
        {
            try
            {
                for (; i < list.Length; i++)
                    list[i].Run();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{list[i].GetType().Name} in the {phase} phase");
                i++;
            }
        }
    }
}
