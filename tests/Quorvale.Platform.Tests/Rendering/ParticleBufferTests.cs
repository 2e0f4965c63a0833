/*
 * Checks the particle simulation in ParticleBuffer without a scene or a window. Tests build a
 * buffer from the Settings helper and a seeded random source, fill it through Update (by rate) or
 * Emit (in a burst), then read the live particles. A rate of 0 isolates bursts from the steady
 * flow, so counts and positions can be worked out by hand.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class ParticleBufferTests
{
    /// <summary>
    /// Direction 90 with no spread and equal speed limits sends particles straight up at 2 units
    /// per second, which makes their positions predictable.
    /// </summary>
    private static ParticleSettings Settings(float rate = 10f, float lifetime = 1f, int max = 128) => new()
    {
        Rate = rate,
        Lifetime = lifetime,
        Direction = 90f,
        Spread = 0f,
        SpeedMin = 2f,
        SpeedMax = 2f,
        StartColor = new Rgba(255, 0, 0, 255),
        EndColor = new Rgba(0, 0, 255, 0),
        StartSize = 1f,
        EndSize = 0f,
        MaxParticles = max,
    };

    [Fact]
    public void Rate_SpawnsItsShareEachFrame_CarryingFractionsOver()
    {
        var buffer = new ParticleBuffer(Settings(rate: 10f, lifetime: 5f), new SeededRandom(7));

        // One frame is worth 10 / 60 = 1/6 of a particle, so nothing would ever spawn if the
        // fraction were dropped. The 5 s lifetime keeps deaths out of the count.
        for (int frame = 0; frame < 30; frame++)
        {
            buffer.Update(1f / 60f, Vector2.Zero);
        }

        // Half a second at 10 per second; float accumulation may leave the last one pending.
        Assert.InRange(buffer.Count, 4, 5);
        for (int frame = 0; frame < 30; frame++)
        {
            buffer.Update(1f / 60f, Vector2.Zero);
        }
        Assert.InRange(buffer.Count, 9, 10);
    }

    [Fact]
    public void Particles_MoveAlongTheirVelocity_AndDieAtTheEndOfTheirLifetime()
    {
        var buffer = new ParticleBuffer(Settings(rate: 0f, lifetime: 1f), new SeededRandom(7));
        buffer.Emit(3, new Vector2(4f, 1f));

        buffer.Update(0.5f, Vector2.Zero);

        Assert.Equal(3, buffer.Count);
        foreach (Particle p in buffer.Particles)
        {
            Assert.Equal(4f, p.Position.X, 4);
            Assert.Equal(2f, p.Position.Y, 4); // straight up at 2 units/s for 0.5 s
            Assert.Equal(0.5f, p.LifeFraction, 4);
        }
        // The age now equals the 1 s lifetime, and that already ends a particle.
        buffer.Update(0.5f, Vector2.Zero);
        Assert.Equal(0, buffer.Count);
    }

    [Fact]
    public void ColourAndSize_FollowTheLifeFraction()
    {
        var buffer = new ParticleBuffer(Settings(rate: 0f, lifetime: 2f), new SeededRandom(7));
        buffer.Emit(1, Vector2.Zero);
        Particle born = buffer.Particles[0];
        Assert.Equal(new Rgba(255, 0, 0, 255), buffer.ColorOf(born));
        Assert.Equal(1f, buffer.SizeOf(born));

        buffer.Update(1f, Vector2.Zero);
        Particle half = buffer.Particles[0];

        // Halfway, 255 and 0 mix to 127.5, which is expected as 128 in the red, blue and alpha
        // channels.
        Assert.Equal(new Rgba(128, 0, 128, 128), buffer.ColorOf(half));
        Assert.Equal(0.5f, buffer.SizeOf(half), 4);
    }

    [Fact]
    public void Buffer_NeverHoldsMoreThanItsCapacity()
    {
        var buffer = new ParticleBuffer(Settings(rate: 1000f, lifetime: 10f, max: 16), new SeededRandom(7));

        // The rate asks for 1000 particles and the burst for 100 more; both are cut at 16 without
        // an error.
        buffer.Update(1f, Vector2.Zero);
        buffer.Emit(100, Vector2.Zero);

        Assert.Equal(16, buffer.Count);
    }

    [Fact]
    public void StoppedEmitter_LetsLiveParticlesFinish_ButSpawnsNoMore()
    {
        var buffer = new ParticleBuffer(Settings(rate: 10f, lifetime: 1f), new SeededRandom(7));
        buffer.Update(0.5f, Vector2.Zero);
        int live = buffer.Count;
        buffer.Emitting = false;

        // The oldest particle is at most 0.75 s old here, short of its 1 s life, so the count must
        // hold.
        buffer.Update(0.25f, Vector2.Zero);
        Assert.Equal(live, buffer.Count);
        buffer.Update(1f, Vector2.Zero);
        Assert.Equal(0, buffer.Count);
    }

    [Fact]
    public void Spread_KeepsDirectionsInsideTheCone_AndSpeedsInRange()
    {
        // The rate does not matter, as Update is not called; the particles come from Emit alone.
        ParticleSettings settings = Settings(rate: 0f);
        settings.Direction = 0f;
        settings.Spread = 90f;
        settings.SpeedMin = 1f;
        settings.SpeedMax = 3f;
        var buffer = new ParticleBuffer(settings, new SeededRandom(11));

        buffer.Emit(100, Vector2.Zero);

        foreach (Particle p in buffer.Particles)
        {
            float angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI;
            // Spread is the full width of the cone: 90 degrees around direction 0 reaches 45 to
            // either side. The extra 0.001 allows for float error.
            Assert.InRange(angle, -45.001f, 45.001f);
            Assert.InRange(p.Velocity.Length(), 0.999f, 3.001f);
        }
    }

    [Fact]
    public void SameSeed_GivesTheSameEffect()
    {
        var a = new ParticleBuffer(Settings(), new SeededRandom(3));
        var b = new ParticleBuffer(Settings(), new SeededRandom(3));
        // The spread makes velocities depend on the random draws. With the helper's zero spread
        // and fixed speed, equal results would say little about the seed.
        a.Settings.Spread = b.Settings.Spread = 180f;

        a.Emit(10, Vector2.Zero);
        b.Emit(10, Vector2.Zero);

        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
    }
}
