// ParticleSystem: a simple world-space emitter. Particles are born at the emitter with a start
// size, speed, colour and lifetime, move in a random direction of the shape (a circle of
// ShapeRadius), fall with GravityModifier and fade out. Simulated in game time in Update.
using System.Numerics;

namespace Engine.Rendering;

public class ParticleSystem : Renderer
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Size;
        public Color Color;
        public float Age;
        public float Lifetime;
    }

    public enum StopBehavior { StopEmitting, StopEmittingAndClear }

    // Designer values.
    public float StartSize = 0.1f;
    public float StartSpeed = 1f;
    public float StartLifetime = 1f;
    public Color StartColor = Color.White;
    public float RateOverTime = 10f;
    public bool Looping = true;
    public float Duration = 5f;
    public bool PlayOnAwake;
    public float ShapeRadius = 0.1f;
    public float GravityModifier;
    public int MaxParticles = 1000;
    /// Particles shrink to nothing and fade over their life.
    public bool FadeOut = true;
    /// The particle's picture; null draws a soft round dot.
    public Texture Texture;

    private Particle[] _particles = new Particle[32];
    private int _count;
    private float _emitAccumulator, _elapsed;
    private bool _emitting, _playing;
    private Random _random = new();

    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    protected override void Awake() { if (PlayOnAwake) Play(); }

    public void Play()
    {
        if (!_emitting) _elapsed = 0;
        _playing = true; _emitting = true;
    }

    /// Stops emitting; with StopEmittingAndClear the live particles go too.
    public void Stop(StopBehavior behavior = StopBehavior.StopEmitting)
    {
        _emitting = false;
        if (behavior == StopBehavior.StopEmittingAndClear) { _count = 0; _playing = false; }
    }

    public void Clear() => _count = 0;

    /// Makes the random directions and offsets repeatable (tests, benchmarks).
    public void SetRandomSeed(int seed) => _random = new Random(seed);

    /// Emits `count` particles now, with the current start values.
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < MaxParticles; i++) Spawn();
        if (count > 0) _playing = true;
    }

    private void Spawn()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        float angle = (float)(_random.NextDouble() * Math.PI * 2);
        var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
        float r = (float)_random.NextDouble() * ShapeRadius;
        _particles[_count++] = new Particle
        {
            Position = Transform.Position + dir * r,
            Velocity = dir * StartSpeed,
            Size = StartSize,
            Color = StartColor,
            Lifetime = MathF.Max(0.001f, StartLifetime),
        };
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// Advances the simulation by dt seconds.
    public void Simulate(float dt)
    {
        if (_emitting)
        {
            _elapsed += dt;
            _emitAccumulator += RateOverTime * dt;
            while (_emitAccumulator >= 1f) { _emitAccumulator -= 1f; if (_count < MaxParticles) Spawn(); }
            if (!Looping && _elapsed >= Duration) _emitting = false;
        }
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[w++] = p;
        }
        _count = w;
        if (!_emitting && _count == 0) _playing = false;
    }

    /// The drawn colour and size of a particle at its age.
    public (Color color, float size) Appearance(in Particle p)
    {
        if (!FadeOut) return (p.Color, p.Size);
        float f = 1f - p.Age / p.Lifetime;
        return (p.Color.WithAlpha(p.Color.A * f), p.Size * (0.5f + 0.5f * f));
    }
}
