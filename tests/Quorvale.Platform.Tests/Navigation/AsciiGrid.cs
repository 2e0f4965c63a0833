using System.Numerics;
using Quorvale.Platform.Navigation;

namespace Quorvale.Platform.Tests.Navigation;

/// <summary>Grids drawn as text: '#' blocked, anything else walkable. The first row is the top
/// (highest y), as on a map with y up; cell (0, 0) is the bottom left character.</summary>
internal static class AsciiGrid
{
    public static NavGrid Parse(params string[] rows) => Parse(1f, 0f, rows);

    public static NavGrid Parse(float cellSize, float clearance, params string[] rows)
    {
        int height = rows.Length;
        int width = rows[0].Length;
        return new NavGrid(width, height, cellSize, Vector2.Zero,
            (x, y) => rows[height - 1 - y][x] != '#', clearance);
    }

    /// <summary>The centre of the first cell drawn with <paramref name="mark"/>.</summary>
    public static Vector2 Find(char mark, float cellSize, params string[] rows)
    {
        for (int row = 0; row < rows.Length; row++)
        {
            int x = rows[row].IndexOf(mark);
            if (x >= 0)
            {
                return new Vector2((x + 0.5f) * cellSize, (rows.Length - 1 - row + 0.5f) * cellSize);
            }
        }
        throw new ArgumentException($"No '{mark}' in the drawing.");
    }

    /// <summary>Asserts that every leg of the path stays on walkable cells.</summary>
    public static void AssertWalkable(NavGrid grid, NavPath path)
    {
        IReadOnlyList<Vector2> corners = path.Corners;
        Assert.NotEmpty(corners);
        for (int i = 0; i < corners.Count; i++)
        {
            Assert.True(grid.IsOnMesh(corners[i]), $"corner {i} {corners[i]} is off the walkable area");
        }
        for (int i = 1; i < corners.Count; i++)
        {
            // Sample the leg densely as well as tracing it, so a fault in the tracer cannot hide itself.
            Assert.True(grid.HasLineOfSight(corners[i - 1], corners[i]), $"leg {i} crosses a blocked cell");
            for (int s = 0; s <= 200; s++)
            {
                Vector2 p = Vector2.Lerp(corners[i - 1], corners[i], s / 200f);
                Assert.True(grid.IsOnMesh(p), $"leg {i} passes {p}, a blocked cell");
            }
        }
    }
}
