using System.Numerics;
using Nightpark.Engine.Core;

namespace Nightpark.Engine.Rendering;

/// <summary>
/// A small particle emitter: a burst or a rate, lifetime, speed, size and colour over life, gravity.
/// The simulation runs in the engine; renderers draw <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    private readonly List<Particle> _particles = new();
    private float _emitAccumulator;
    private float _elapsed;
    private uint _seed = 2463534242;

    public int Burst { get; set; } = 20;
    /// <summary>Particles per second while playing (0 = burst only).</summary>
    public float Rate { get; set; }
    /// <summary>How long a rate emitter keeps emitting; 0 = forever while playing.</summary>
    public float Duration { get; set; }
    public float Lifetime { get; set; } = 0.8f;
    public float Speed { get; set; } = 3f;
    /// <summary>0 emits straight up; 1 in every direction.</summary>
    public float Spread { get; set; } = 1f;
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Emission volume half-size around the object (rain uses a wide box).</summary>
    public Vector3 EmitBox { get; set; }
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float Gravity { get; set; } = 1f;
    public bool PlayOnStart { get; set; }
    /// <summary>Stretch along velocity when drawn (rain streaks).</summary>
    public float Stretch { get; set; }
    /// <summary>Destroy the object once played out (effect copies).</summary>
    public bool DestroyWhenDone { get; set; }
    public int MaxParticles { get; set; } = 400;
    /// <summary>Adds light (sparks, glitter) instead of covering what is behind (droplets, rain).</summary>
    public bool Additive { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public IReadOnlyList<Particle> Particles => _particles;

    public void Play()
    {
        IsPlaying = true;
        _elapsed = 0f;
        for (int i = 0; i < Burst; i++) Emit();
    }

    public void Stop() => IsPlaying = false;

    protected internal override void OnCreate()
    {
        // Room for a burst up front: playing one in the middle of play allocates nothing.
        _particles.EnsureCapacity(Math.Min(Burst, MaxParticles));
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart && !IsPlaying) Play();
    }

    protected internal override void OnFrame()
    {
        float dt = Time.Delta;
        if (dt <= 0f) return;
        _elapsed += dt;
        var gravity = new Vector3(0, -9.81f * Gravity, 0);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { _particles.RemoveAt(i); continue; }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (IsPlaying && Rate > 0f && (Duration <= 0f || _elapsed < Duration))
        {
            _emitAccumulator += Rate * dt;
            while (_emitAccumulator >= 1f) { _emitAccumulator -= 1f; Emit(); }
        }
        else if (IsPlaying && (Rate <= 0f || (Duration > 0f && _elapsed >= Duration)) && _particles.Count == 0)
        {
            IsPlaying = false;
            if (DestroyWhenDone) Scene.Destroy(Owner);
        }
    }

    private void Emit()
    {
        if (_particles.Count >= MaxParticles) return;
        var origin = Transform.Position + new Vector3(EmitBox.X * Rand(), EmitBox.Y * Rand(), EmitBox.Z * Rand());
        var dir = Vector3.Normalize(Direction + Spread * new Vector3(Rand(), Rand(), Rand()));
        float speed = Speed * (0.6f + 0.4f * MathF.Abs(Rand()));
        _particles.Add(new Particle { Position = origin, Velocity = dir * speed, Life = Lifetime * (0.7f + 0.3f * MathF.Abs(Rand())) });
    }

    /// <summary>Deterministic noise in -1..1.</summary>
    private float Rand()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        return (_seed / (float)uint.MaxValue) * 2f - 1f;
    }
}
