using System.Numerics;

namespace Quorvale.Platform.Engine;

/// <summary>The engine's random source; injectable so tests can seed it.</summary>
public interface IRandomSource
{
    /// <summary>A uniform float in [0, 1], both ends possible.</summary>
    float Value { get; }

    /// <summary>A uniform float in [min, max], both ends possible.</summary>
    float Range(float min, float max);

    /// <summary>A uniform integer in [min, max) (max excluded); min when the range is empty.</summary>
    int Range(int min, int max);

    /// <summary>A uniform index into a collection of <paramref name="count"/> elements.</summary>
    int Index(int count);

    /// <summary>A uniform point inside the unit circle.</summary>
    Vector2 InsideUnitCircle { get; }
}

/// <summary>A seeded pseudo-random source (xorshift-free: wraps <see cref="Random"/> with a fixed seed).</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);

    // Dividing by 2^24 - 1 instead of 2^24 lets 1.0 come out, as the game's rules expect.
    public float Value => _random.Next(0, 1 << 24) / (float)((1 << 24) - 1);

    public float Range(float min, float max) => min + (max - min) * Value;

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    public int Index(int count) => count <= 0 ? 0 : _random.Next(count);

    public Vector2 InsideUnitCircle
    {
        get
        {
            // Rejection sampling keeps the distribution uniform over the disc.
            while (true)
            {
                float x = (float)(_random.NextDouble() * 2.0 - 1.0);
                float y = (float)(_random.NextDouble() * 2.0 - 1.0);
                if (x * x + y * y <= 1f)
                {
                    return new Vector2(x, y);
                }
            }
        }
    }
}
