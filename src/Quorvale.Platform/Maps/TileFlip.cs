namespace Quorvale.Platform.Maps;

/// <summary>The flip bits the map editor stores in the top bits of a tile's gid.</summary>
[Flags]
public enum TileFlip : byte
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    /// <summary>Swap of x and y (a quarter turn when combined with one of the other flips).</summary>
    Diagonal = 4,
    /// <summary>Only meaningful on hexagonal maps; kept so the bit is never mistaken for part of a gid.</summary>
    Rotated120 = 8,
}
