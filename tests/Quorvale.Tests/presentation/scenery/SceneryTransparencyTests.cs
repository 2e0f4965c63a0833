using System.Numerics;
using Quorvale.App;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Players;
using Quorvale.Presentation.Scenery;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Presentation.Scenery;

/// <summary>Overhead scenery in pieces, and a piece turning see-through over the player and back.</summary>
// The game's start-up fills the world objects' slots, which other tests of the collection replace.
[Collection(nameof(DefinitionsCollection))]
public sealed class SceneryTransparencyTests
{
    [Fact]
    public void Touching_tiles_make_one_piece_and_apart_ones_separate_pieces()
    {
        // 4 x 3, row 0 on top: an L of three tiles, a lone tile, and a diagonal neighbour that does not touch.
        int[] gids =
        [
            1, 1, 0, 5,
            1, 0, 0, 0,
            0, 7, 0, 0,
        ];
        List<OverheadScenery.Piece> pieces = OverheadScenery.Split(gids, 4, 3);
        Assert.Equal(3, pieces.Count);
        Assert.Equal((0, 0, 2, 2), (pieces[0].Column, pieces[0].Row, pieces[0].Width, pieces[0].Height));
        Assert.Equal([1, 1, 1, 0], pieces[0].Gids);
        Assert.Equal((3, 0, 1, 1), (pieces[1].Column, pieces[1].Row, pieces[1].Width, pieces[1].Height));
        Assert.Equal((1, 2, 1, 1), (pieces[2].Column, pieces[2].Row, pieces[2].Width, pieces[2].Height));
    }

    private static (Scene Scene, Physics2DWorld Physics, List<TransparencyObject> Pieces) World(int[] gids, int width, int height)
    {
        GameStartup.Prepare();
        var scene = new Scene(new ManualClock());
        Physics2DWorld physics = scene.AddSystem(new Physics2DWorld());
        GameObject root = scene.CreateObject("overhead");
        OverheadScenery.Build(scene, root.Transform, gids, width, height, height, r => r.Tint = new Rgba(200, 180, 160));
        scene.Step(0.02);
        return (scene, physics, scene.FindObjectsOfType<TransparencyObject>());
    }

    [Fact]
    public void A_piece_turns_see_through_while_the_player_stands_in_it_and_opaque_white_when_it_leaves()
    {
        // A 2 x 2 crown at the top-left of a 20 x 20 map: world x 0..2, y 18..20.
        var gids = new int[400];
        gids[0] = gids[1] = gids[20] = gids[21] = 9;
        var (_, physics, pieces) = World(gids, 20, 20);
        TransparencyObject crown = Assert.Single(pieces);
        Assert.Equal(Bounds2D.FromMinMax(new Vector2(0, 18), new Vector2(2, 20)), crown.bounds);

        Player.ScanTransparency(physics, new Vector2(3f, 17f));
        Assert.False(crown.isTransparent);
        // On the edge counts as inside.
        Player.ScanTransparency(physics, new Vector2(2f, 18f));
        Assert.True(crown.isTransparent);
        Assert.Equal(TransparencyObject.transparentColor, crown.spriteRenderer!.Tint);

        crown.Restore(new Vector2(1f, 19f));
        Assert.True(crown.isTransparent);
        crown.Restore(new Vector2(2.01f, 19f));
        Assert.False(crown.isTransparent);
        // Its own tint is gone: opaque white.
        Assert.Equal(Rgba.White, crown.spriteRenderer.Tint);
    }

    [Fact]
    public void A_piece_far_from_the_player_is_not_found_even_when_its_bounds_hold_the_player()
    {
        // A long roof 30 wide: its collider's nearest point is within 8, its bounds hold the point.
        var gids = new int[40 * 2];
        for (int x = 0; x < 30; x++)
        {
            gids[x] = 4;
        }
        var (_, physics, pieces) = World(gids, 40, 2);
        TransparencyObject roof = Assert.Single(pieces);
        Player.ScanTransparency(physics, new Vector2(29.5f, 1.5f));
        Assert.True(roof.isTransparent);

        // Another, wholly farther than 8: not found by the scan.
        var far = new int[40 * 2];
        far[39] = 4;
        var (_, physics2, pieces2) = World(far, 40, 2);
        Player.ScanTransparency(physics2, new Vector2(20f, 1.5f));
        Assert.False(Assert.Single(pieces2).isTransparent);
    }
}
