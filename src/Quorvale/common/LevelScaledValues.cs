namespace Quorvale.Common;

// Every per-level number a definition authors is one of these records. They are evaluated on
// each read at the record's current level, so a level change shows everywhere at once.

/// <summary><c>baseValue + bonusPerLevel × (level − 1)</c> in wrapping 32-bit arithmetic.</summary>
public struct LinearInt
{
    public int baseValue;
    public int bonusPerLevel;

    public LinearInt(int baseValue, int bonusPerLevel)
    {
        this.baseValue = baseValue;
        this.bonusPerLevel = bonusPerLevel;
    }

    public readonly int Get(int level) => unchecked(baseValue + bonusPerLevel * (level - 1));
}

/// <summary><c>baseValue + bonusPerLevel × (level − 1)</c> in wrapping 64-bit arithmetic.</summary>
public struct LinearLong
{
    public long baseValue;
    public long bonusPerLevel;

    public LinearLong(long baseValue, long bonusPerLevel)
    {
        this.baseValue = baseValue;
        this.bonusPerLevel = bonusPerLevel;
    }

    public readonly long Get(int level) => unchecked(baseValue + bonusPerLevel * (level - 1L));
}

/// <summary><c>bonusPerLevel × (level − 1) + baseValue</c> in single precision.</summary>
public struct LinearFloat
{
    public float baseValue;
    public float bonusPerLevel;

    public LinearFloat(float baseValue, float bonusPerLevel)
    {
        this.baseValue = baseValue;
        this.bonusPerLevel = bonusPerLevel;
    }

    public readonly float Get(int level) => bonusPerLevel * (float)(level - 1) + baseValue;
}

/// <summary><c>multiplier × baseValue^(level − 1)</c> in single precision, rounded half to even into 32 bits.</summary>
public struct ExponentialInt
{
    public int multiplier;
    public float baseValue;

    public ExponentialInt(int multiplier, float baseValue)
    {
        this.multiplier = multiplier;
        this.baseValue = baseValue;
    }

    /// <exception cref="OverflowException">The rounded product is not a number or does not fit 32 bits.</exception>
    public readonly int Get(int level)
    {
        double rounded = Math.Round((double)ExponentialMath.Product(multiplier, baseValue, level), MidpointRounding.ToEven);
        if (double.IsNaN(rounded) || rounded < int.MinValue || rounded > int.MaxValue)
        {
            throw new OverflowException($"level-scaled value {rounded} does not fit a 32-bit integer");
        }
        return (int)rounded;
    }
}

/// <summary><c>multiplier × baseValue^(level − 1)</c> in single precision, rounded half to even into 64 bits.</summary>
public struct ExponentialLong
{
    public long multiplier;
    public float baseValue;

    public ExponentialLong(long multiplier, float baseValue)
    {
        this.multiplier = multiplier;
        this.baseValue = baseValue;
    }

    /// <exception cref="OverflowException">The rounded product is not a number or does not fit 64 bits.</exception>
    public readonly long Get(int level)
    {
        double rounded = Math.Round((double)ExponentialMath.Product(multiplier, baseValue, level), MidpointRounding.ToEven);
        // 2^63 is exactly representable; anything at or above it does not fit.
        if (double.IsNaN(rounded) || rounded < long.MinValue || rounded >= 9223372036854775808.0)
        {
            throw new OverflowException($"level-scaled value {rounded} does not fit a 64-bit integer");
        }
        return (long)rounded;
    }
}

/// <summary><c>multiplier × baseValue^(level − 1)</c> in single precision.</summary>
public struct ExponentialFloat
{
    public float multiplier;
    public float baseValue;

    public ExponentialFloat(float multiplier, float baseValue)
    {
        this.multiplier = multiplier;
        this.baseValue = baseValue;
    }

    public readonly float Get(int level) => ExponentialMath.Product(multiplier, baseValue, level);
}

internal static class ExponentialMath
{
    // The power and the product are both single precision, the multiplier converted first.
    public static float Product(float multiplier, float baseValue, int level) =>
        MathF.Pow(baseValue, level - 1) * multiplier;
}
