using System.Numerics;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class TilesetTests
{
    // 4 columns x 3 rows of 16 px tiles, 1 px margin, 2 px spacing, gids 10..21.
    private static readonly Tileset s_sheet = new(TextureId: 1, TileWidth: 16, TileHeight: 16, Columns: 4, TileCount: 12, FirstGid: 10, Margin: 1, Spacing: 2);

    [Theory]
    [InlineData(10, 1, 1)]
    [InlineData(11, 19, 1)]
    [InlineData(14, 1, 19)]
    [InlineData(21, 55, 37)]
    public void TryGetSource_FindsTheCellOfAGid(int gid, int x, int y)
    {
        Assert.True(s_sheet.TryGetSource(gid, out PixelRect source, out bool flipX, out bool flipY));

        Assert.Equal(new PixelRect(x, y, 16, 16), source);
        Assert.False(flipX);
        Assert.False(flipY);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(22)]
    public void TryGetSource_SkipsEmptyCellsAndOtherTilesets(int gid) =>
        Assert.False(s_sheet.TryGetSource(gid, out _, out _, out _));

    [Fact]
    public void TryGetSource_StripsFlipFlags()
    {
        int gid = unchecked((int)(Tileset.FlipHorizontal | Tileset.FlipVertical | 11u));

        Assert.True(s_sheet.TryGetSource(gid, out PixelRect source, out bool flipX, out bool flipY));

        Assert.Equal(new PixelRect(19, 1, 16, 16), source);
        Assert.True(flipX);
        Assert.True(flipY);
    }

    [Fact]
    public void VisibleCells_CoverTheViewAndClampToTheLayer()
    {
        // 20 x 10 units visible around (10, 20): x 0..20, y 15..25.
        var camera = new PixelCamera { Zoom = 2f, Target = new Vector2(10f, 20f), ViewportWidth = 640, ViewportHeight = 320 };

        (int c0, int r0, int c1, int r1) = TileLayerView.VisibleCells(camera, origin: new Vector2(5f, 30f), width: 100, height: 100);
        Assert.Equal((0, 5, 15, 15), (c0, r0, c1, r1));

        (c0, r0, c1, r1) = TileLayerView.VisibleCells(camera, origin: new Vector2(100f, 30f), width: 10, height: 10);
        Assert.Equal(c0, c1); // entirely to the right of the view: nothing to draw
        Assert.True(r0 <= r1);
    }
}
