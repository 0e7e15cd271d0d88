using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Rendering;

/// <summary>Short bursts of sprite particles (sparkles, dust, splashes, debris). Emit() is bound to event hooks.</summary>
public sealed class ParticleBurst : Component
{
    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin;
    }

    /// <summary>A burst keeps at most this many particles alive: each is drawn every frame.</summary>
    public const int MaxParticles = 1000;

    [SpriteName] public string sprite = "";
    [Range(0, MaxParticles)] public int count = 8;
    public float speedMin = 1f, speedMax = 3f;
    public float angleMin = 0f, angleMax = 360f;
    public float lifetime = 0.6f;
    public float gravity = -6f;
    public float sizeStart = 1f, sizeEnd = 0.3f;
    public Color32 color = Color32.White;
    public int sortingOrder = 20;
    public Vector2 spawnArea;
    [Range(0, MaxParticles)] public int capacity = 64;
    /// <summary>Keep simulating while the game is paused (interface effects).</summary>
    public bool unscaledTime;

    Particle[] _particles = Array.Empty<Particle>();
    int _alive;
    uint _seed = 2463534242;

    public ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, _alive);

    /// <summary>
    /// At least count slots, so a full burst fits when nothing is alive.
    /// </summary>
    protected internal override void Awake() => _particles = new Particle[Math.Max(capacity, count)];

    float Rand()
    {
        _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5;
        // The low 24 bits divided by 2^24 give a value from 0 up to but not including 1. The seed
        // must not be zero, or the shifts would return zero forever.
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }

    // Each particle lives 70% to 130% of the lifetime and turns up to 360 degrees a second either way.
    const float LifeMin = 0.7f, LifeSpread = 0.6f;
    const float SpinRange = 720f; // degrees a second, from the slowest to the fastest

    public void Emit()
    {
        var origin = Transform.Position2;
        for (int i = 0; i < count; i++)
        {
            if (_alive >= _particles.Length) break;
            var a = (angleMin + (angleMax - angleMin) * Rand()) * (MathF.PI / 180f);
            var sp = speedMin + (speedMax - speedMin) * Rand();
            _particles[_alive++] = new Particle
            {
                Position = origin + new Vector2((Rand() - 0.5f) * spawnArea.X, (Rand() - 0.5f) * spawnArea.Y),
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * sp,
                Life = lifetime * (LifeMin + LifeSpread * Rand()),
                Spin = (Rand() - 0.5f) * SpinRange,
            };
        }
    }

    protected internal override void Update()
    {
        if (_alive == 0) return;
        var dt = unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        int w = 0;
        for (int i = 0; i < _alive; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            // w never passes i, so survivors move down in order without overwriting unread ones.
            _particles[w++] = p;
        }
        _alive = w;
    }

    internal override void OnActiveStateChanged(bool active) => Runtime.Drawables.SetShown(this, DrawableKind.Particles, active);

    public float SizeAt(in Particle p) => sizeStart + (sizeEnd - sizeStart) * (p.Age / p.Life);
}
