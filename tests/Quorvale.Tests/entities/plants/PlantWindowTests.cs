using System.Globalization;
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Imaging;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Rendering;
using Quorvale.Tests.App;

namespace Quorvale.Tests.Entities.Plants;

/// <summary>
/// In a real window (host mode): a new character puts a seed on its item bar, plants it in the
/// town and steps aside; the screenshots show the empty spot, the sprout, the grown plant and the
/// harvest basket at the same place on screen.
/// </summary>
public sealed class PlantWindowTests
{
    // Every picture after a warp waits for the camera to come to rest, so the four show the same place.
    private const string Script = """
        hold I 0.2
        waitfor InventoryWindow
        drag InventoryWindow/7 Itembar/0
        shows Itembar/0/Amount 3
        text Itembar/0/Amount
        hold I 0.2
        warp {bx} {by}
        settled
        screenshot {shots}/0.png
        warp {ax} {ay}
        hold Z 0.2
        shows Itembar/0/Amount 2
        text Itembar/0/Amount
        warp {bx} {by}
        spawned SunrootSprout
        settled
        screenshot {shots}/1.png
        spawned SunrootPlant
        screenshot {shots}/2.png
        spawned SunrootHarvest
        screenshot {shots}/3.png
        quit
        """;

    [SkippableFact]
    public void A_planted_seed_shows_as_a_sprout_a_plant_and_a_basket()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        TileMap map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));
        Vector2 a = map.FindObject("spawn", "player")!.Position + new Vector2(0, -1.5f), b = a + new Vector2(1.6f, 0);
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        string script = GameProcess.NewCharacterSteps("Gardener") + Script.Replace("{ax}", F(a.X)).Replace("{ay}", F(a.Y)).Replace("{bx}", F(b.X)).Replace("{by}", F(b.Y));
        ScriptedHost.Run("plant", script, 90, (output, dir) =>
        {
            // The seed on the bar: three, then two after the planting.
            Assert.Matches("Itembar/0/Amount[^\\n]*3[\\s\\S]*Itembar/0/Amount[^\\n]*2", output);
            RgbaImage[] shots = Enumerable.Range(0, 4).Select(i => ScriptedHost.Picture(dir, i + ".png", output)).ToArray();
            // Left of the player, where the seed went in: each picture differs from the one before.
            for (int i = 1; i < shots.Length; i++)
            {
                int changed = ChangedLeftOfCentre(shots[i - 1], shots[i]);
                Assert.True(changed > 40, $"picture {i} shows nothing new where the plant stands ({changed} pixels)");
            }
        });
    }

    // Pixels that differ between two pictures in a box to the left of the centre, clear of the player.
    private static int ChangedLeftOfCentre(RgbaImage before, RgbaImage after)
    {
        int n = 0;
        int cx = after.Width / 2, cy = after.Height / 2;
        for (int y = cy - 120; y < cy + 80; y++)
        {
            for (int x = cx - 260; x < cx - 40; x++)
            {
                if (before.GetPixel(x, y) != after.GetPixel(x, y))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
