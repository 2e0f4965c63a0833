using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>How an emitter spawns and how its particles change over their life. World units, y up.</summary>
public sealed class ParticleSettings
{
    /// <summary>Particles spawned per second while emitting.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Centre direction of the initial velocity, degrees counter-clockwise from +x (90 = up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Total width of the cone of initial directions, degrees (360 = every way).</summary>
    public float Spread { get; set; } = 30f;

    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 2f;

    public Rgba StartColor { get; set; } = Rgba.White;

    public Rgba EndColor { get; set; } = new(255, 255, 255, 0);

    /// <summary>Edge length in world units at birth.</summary>
    public float StartSize { get; set; } = 0.125f;

    /// <summary>Edge length in world units at death.</summary>
    public float EndSize { get; set; } = 0.0625f;

    /// <summary>Upper bound on live particles; the buffer never grows past it.</summary>
    public int MaxParticles { get; set; } = 128;

    /// <summary>Constant acceleration, world units per second squared.</summary>
    public Vector2 Acceleration { get; set; }
}
