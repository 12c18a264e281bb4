/*
 * Simulates particles in the first _count slots of one array; the Particles span hides the
 * leftovers beyond them. Play sizes the array and restarts the clock, and each Update ages, moves
 * and removes particles before it emits new ones. Emit adds a burst through the same array and
 * NewParticle, without needing Play. Slot order carries no meaning, since a removal reorders the
 * array.
 */
using System.Numerics;

namespace Orvanta.Engine;

/// <summary>A small particle emitter: particles leave the object's position in random
/// directions at a rate, live for a while and fade out. The particles sit in a fixed array, so
/// emitting allocates nothing.</summary>
public sealed class ParticleSystem : Behaviour
{
    internal struct Particle
    {
        public Vector3 Position;
        /// <summary>
        /// Where the particle stood before its latest move, which is where its trail streak starts;
        /// equal to Position on a new particle.
        /// </summary>
        public Vector3 Previous;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    [NotCopied] private Particle[] _particles = [];
    [NotCopied] private int _count;
    /// <summary>
    /// Particles owed but not yet emitted, kept between updates so that low rates still emit. At a
    /// rate of 10 and a step of 0.25 s, 2.5 are owed: two are emitted and 0.5 stays.
    /// </summary>
    [NotCopied] private float _emitCarry;
    [NotCopied] private bool _playing;
    [NotCopied] private float _elapsed;

    // particles draw from their own generator: the game's seeded sequence stays the game's
    [NotCopied] private readonly Random _random = new();

    public float EmissionRate { get; set; } = 10f;
    public float StartLifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public int MaxParticles { get; set; } = 200;
    public bool Loop { get; set; } = true;
    public float Duration { get; set; } = 5f;
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => _playing;
    public int ParticleCount => _count;

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
            Play();
    }

    public void Play()
    {
        if (_particles.Length != MaxParticles)
            _particles = new Particle[Math.Max(1, MaxParticles)];
        _playing = true;
        _elapsed = 0;
    }

    /// <summary>
    /// Without clear, live particles go on moving and ageing until they expire, because Update
    /// handles them before it checks _playing.
    /// </summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear)
            _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, as far as there is room, playing or not.</summary>
    public void Emit(int count)
    {
        if (_particles.Length != MaxParticles)
            _particles = new Particle[Math.Max(1, MaxParticles)];
        var origin = Transform.Position;
        for (var i = 0; i < count && _count < _particles.Length; i++)
            _particles[_count++] = NewParticle(origin);
    }

    private Particle NewParticle(Vector3 origin)
    {
        // A uniform angle over a full turn spreads particles in the XY plane only; Z never
        // changes.
        var angle = (float)(_random.NextDouble() * Math.Tau);
        return new Particle
        {
            Position = origin,
            Previous = origin,
            Velocity = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * StartSpeed,
            Lifetime = StartLifetime,
        };
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, so removal costs one copy. Stepping i back
                // makes the loop visit that moved particle too, which would otherwise miss this
                // update.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Previous = p.Position;
            p.Position += p.Velocity * dt;
        }
        if (!_playing)
            return;
        _elapsed += dt;
        if (!Loop && _elapsed >= Duration)
        {
            _playing = false;
            return;
        }
        _emitCarry += EmissionRate * dt;
        var origin = Transform.Position;
        while (_emitCarry >= 1f && _count < _particles.Length)
        {
            _emitCarry -= 1f;
            _particles[_count++] = NewParticle(origin);
        }
        // Drops what is owed while the array is full, so that freed slots are not filled later by
        // a backlog burst.
        if (_count == _particles.Length)
            _emitCarry = 0;
    }
}
