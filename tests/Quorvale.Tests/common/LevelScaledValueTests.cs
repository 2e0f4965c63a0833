/*
 * Checks values that grow with a level, linearly or exponentially, in int, long and float. The
 * table feeds one test through Kind, and separate tests cover results that do not fit the integer
 * types.
 */
using Quorvale.Common;


namespace Quorvale.Tests.Common;

public sealed class LevelScaledValueTests
{
    /// <summary>
    /// Lets one table serve six types; GetAtLevel casts the doubles of a row to the types the
    /// chosen constructor takes.
    /// </summary>
    public enum Kind { LinearInt, LinearLong, LinearFloat, ExponentialInt, ExponentialLong, ExponentialFloat }

    // kind, first field, second field, level, expected (as the kind's result type converted to double)
    public static TheoryData<Kind, double, double, int, double> Cases => new()
    {
        { Kind.LinearInt, 10, 5, 1, 10 },
        { Kind.LinearInt, 10, 5, 3, 20 },
        { Kind.LinearInt, 10, 5, 0, 5 },
        { Kind.LinearInt, int.MaxValue, 1, 2, int.MinValue }, // wraps
        { Kind.LinearLong, 5_000_000_000, 1_000_000_000, 4, 8_000_000_000 },
        { Kind.LinearFloat, 1.5, 0.5, 3, 2.5 },
        { Kind.LinearFloat, 1.5, 0.5, 0, 1 },
        { Kind.ExponentialInt, 1, 2.5, 1, 1 },
        { Kind.ExponentialInt, 1, 2.5, 2, 2 },   // 2.5 → 2: ties to even
        { Kind.ExponentialInt, 1, 3.5, 2, 4 },   // 3.5 → 4: ties to even
        { Kind.ExponentialInt, 1, 2.5, 3, 6 },   // 6.25
        { Kind.ExponentialInt, 1250, 0.05, 2, 62 }, // 0.05f × 1250 is 62.5 in float (62.50000093 in double)
        { Kind.ExponentialLong, 100, 1.1, 10, 236 }, // 235.79...
        { Kind.ExponentialLong, 1250, 0.05, 2, 62 },
        { Kind.ExponentialFloat, 2, 3, 3, 18 },
        { Kind.ExponentialFloat, 2, 3, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GetAtLevel(Kind kind, double first, double second, int level, double expected)
    {
        // Linear kinds give first + second × (level - 1): 10 and 5 at level 3 make 20, and at
        // level 0 make 5. Exponential kinds give first × second^(level - 1): 2 and 3 at level 3
        // make 18.
        double actual = kind switch
        {
            Kind.LinearInt => new LinearInt((int)first, (int)second).Get(level),
            Kind.LinearLong => new LinearLong((long)first, (long)second).Get(level),
            Kind.LinearFloat => new LinearFloat((float)first, (float)second).Get(level),
            Kind.ExponentialInt => new ExponentialInt((int)first, (float)second).Get(level),
            Kind.ExponentialLong => new ExponentialLong((long)first, (float)second).Get(level),
            _ => new ExponentialFloat((float)first, (float)second).Get(level),
        };
        // There is no tolerance, so a change in rounding or in float precision shows, as in the
        // rows that expect 62.
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Unlike LinearInt, which wraps, the exponential kind throws: int.MaxValue × 2 is 4294967294,
    /// above the int range.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 2f, 2)]      // past 32 bits
    [InlineData(1, float.NaN, 2)]          // not a number
    [InlineData(1, 10f, 12)]               // 1e11
    public void ExponentialIntOutOfRangeOverflows(int multiplier, float baseValue, int level) =>
        Assert.Throws<OverflowException>(() => new ExponentialInt(multiplier, baseValue).Get(level));

    [Fact]
    public void ExponentialLongOutOfRangeOverflows()
    {
        // At level 1 the power is 1, but long.MaxValue as a float rounds up to 2^63, one more than
        // a long can hold.
        Assert.Throws<OverflowException>(() => new ExponentialLong(long.MaxValue, 1f).Get(1)); // 2^63 as float
        Assert.Throws<OverflowException>(() => new ExponentialLong(1, float.PositiveInfinity).Get(2));
        // Ten to the power of 10 is past 32 bits but fits a long, so it must come back exactly.
        Assert.Equal(10_000_000_000L, new ExponentialLong(1, 10f).Get(11));
    }
}
