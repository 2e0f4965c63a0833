using System.Numerics;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Rendering;

/// <summary>One live particle, world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float LifeFraction => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// The particles of one emitter in a fixed-size buffer, advanced by a given frame time. Colour and
/// size follow from each particle's life fraction, so nothing but position and age is stored.
/// </summary>
public sealed class ParticleBuffer
{
    private readonly IRandomSource _random;
    private readonly Particle[] _particles;
    private int _count;
    private float _pending;

    /// <param name="random">The source of spawn directions and speeds (seed it for repeatable effects).</param>
    public ParticleBuffer(ParticleSettings settings, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(random);
        if (settings.MaxParticles <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.MaxParticles, "An emitter needs room for at least one particle.");
        }
        Settings = settings;
        _random = random;
        _particles = new Particle[settings.MaxParticles];
    }

    public ParticleSettings Settings { get; }

    /// <summary>Whether <see cref="Update"/> spawns new particles at the settings' rate.</summary>
    public bool Emitting { get; set; } = true;

    public int Count => _count;

    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Ages, moves and retires particles, then spawns this frame's share at <paramref name="origin"/>.</summary>
    public void Update(float deltaTime, Vector2 origin)
    {
        if (!(deltaTime > 0f))
        {
            return;
        }
        Vector2 acceleration = Settings.Acceleration;
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += acceleration * deltaTime;
            p.Position += p.Velocity * deltaTime;
            i++;
        }
        if (Emitting && Settings.Rate > 0f)
        {
            _pending += Settings.Rate * deltaTime;
            int due = (int)_pending;
            _pending -= due;
            Emit(due, origin);
        }
    }

    /// <summary>Spawns up to <paramref name="count"/> particles at once (bursts); extra ones beyond capacity are dropped.</summary>
    public void Emit(int count, Vector2 origin)
    {
        ParticleSettings s = Settings;
        float lifetime = MathF.Max(s.Lifetime, 0f);
        if (lifetime <= 0f)
        {
            return;
        }
        for (int n = 0; n < count && _count < _particles.Length; n++)
        {
            float angle = (s.Direction + (_random.Value - 0.5f) * s.Spread) * (MathF.PI / 180f);
            float speed = s.SpeedMin + (s.SpeedMax - s.SpeedMin) * _random.Value;
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0f,
                Lifetime = lifetime,
            };
        }
    }

    public void Clear()
    {
        _count = 0;
        _pending = 0f;
    }

    public Rgba ColorOf(in Particle particle) => Rgba.Lerp(Settings.StartColor, Settings.EndColor, particle.LifeFraction);

    public float SizeOf(in Particle particle)
    {
        float t = particle.LifeFraction;
        return Settings.StartSize + (Settings.EndSize - Settings.StartSize) * t;
    }
}
