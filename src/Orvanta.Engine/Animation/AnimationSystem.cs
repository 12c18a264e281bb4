namespace Orvanta.Engine;

/// <summary>Advances the world's enabled animations and animators once per frame by scaled time,
/// after the tweens and before the late updates.</summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<IAnimated?> _running = new(16);
    private bool _holes;

    internal AnimationSystem(World world) => _world = world;

    public int Count => _running.Count(static a => a is not null);

    internal void Add(IAnimated animated)
    {
        if (!_running.Contains(animated))
            _running.Add(animated);
    }

    internal void Remove(IAnimated animated)
    {
        var i = _running.IndexOf(animated);
        if (i < 0)
            return;
        // a hole keeps the indexes of a pass that is under way; it is closed after the pass
        _running[i] = null;
        _holes = true;
    }

    public void Run()
    {
        var dt = _world.Time.DeltaTime;
        for (var i = 0; i < _running.Count; i++)
        {
            try
            {
                _running[i]?.Animate(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, "animation");
            }
        }
        if (_holes)
        {
            _running.RemoveAll(static a => a is null);
            _holes = false;
        }
    }
}
