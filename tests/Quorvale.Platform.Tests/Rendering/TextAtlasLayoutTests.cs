using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class TextAtlasLayoutTests
{
    public static TheoryData<string, int[], int[]> Cases => new()
    {
        // name, rectangles (width, height pairs) placed in order on a 100 x 40 sheet, where each went (x, y; -1, -1 = no room)
        { "a row fills left to right", [30, 10, 30, 10, 30, 10], [0, 0, 30, 0, 60, 0] },
        { "a full row opens the next under it", [60, 10, 60, 10], [0, 0, 0, 10] },
        { "a lower rectangle shares a taller row", [10, 12, 10, 8], [0, 0, 10, 0] },
        { "a much lower one opens its own row", [10, 20, 10, 6], [0, 0, 0, 20] },
        { "a taller one opens its own row", [10, 8, 10, 12], [0, 0, 0, 8] },
        { "no room below: full", [100, 30, 10, 12], [0, 0, -1, -1] },
        { "but a later smaller one still fits a row", [50, 30, 10, 12, 40, 20], [0, 0, -1, -1, 50, 0] },
        { "too wide or empty never fits", [101, 5, 0, 5, 5, 0], [-1, -1, -1, -1, -1, -1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rectangles_go_in_rows_until_the_sheet_is_full(string name, int[] sizes, int[] expected)
    {
        var layout = new TextAtlasLayout(100, 40);
        var placed = new List<int>();
        for (int i = 0; i < sizes.Length; i += 2)
        {
            bool fits = layout.TryPlace(sizes[i], sizes[i + 1], out int x, out int y);
            placed.Add(fits ? x : -1);
            placed.Add(fits ? y : -1);
        }
        Assert.True(expected.SequenceEqual(placed), name + ": " + string.Join(",", placed));
    }

    [Fact]
    public void Clearing_makes_the_whole_sheet_free_again()
    {
        var layout = new TextAtlasLayout(100, 40);
        Assert.True(layout.TryPlace(100, 40, out _, out _));
        Assert.False(layout.TryPlace(1, 1, out _, out _));
        layout.Clear();
        Assert.Equal(0, layout.RowCount);
        Assert.True(layout.TryPlace(100, 40, out int x, out int y));
        Assert.Equal((0, 0), (x, y));
    }
}
