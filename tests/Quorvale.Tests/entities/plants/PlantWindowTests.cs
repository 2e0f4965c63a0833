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
    private const string Script = """
        waitfor SignIn
        click SignIn
        waitfor CreationPanel 30
        click NameInput
        type Gardener
        wait 0.2
        click CreateButton
        waitfor Itembar 30
        wait 1
        hold I 0.2
        waitfor InventoryWindow
        drag InventoryWindow/7 Itembar/0
        wait 0.5
        text Itembar/0/Amount
        hold I 0.2
        warp {bx} {by}
        wait 1
        screenshot {dir}/0.png
        warp {ax} {ay}
        wait 0.5
        hold Z 0.2
        wait 0.5
        text Itembar/0/Amount
        warp {bx} {by}
        wait 2
        screenshot {dir}/1.png
        wait 6
        screenshot {dir}/2.png
        wait 6
        screenshot {dir}/3.png
        wait 0.3
        quit
        """;

    [SkippableFact]
    public void A_planted_seed_shows_as_a_sprout_a_plant_and_a_basket()
    {
        DisplayStatus display = DisplayCheck.Current;
        Skip.IfNot(display.CanOpenWindow, display.Reason);
        string dir = Path.Combine(Path.GetTempPath(), "quorvale-plant-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        TileMap map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));
        Vector2 a = map.FindObject("spawn", "player")!.Position + new Vector2(0, -1.5f), b = a + new Vector2(1.6f, 0);
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        string script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, Script.Replace("{dir}", dir).Replace("{ax}", F(a.X)).Replace("{ay}", F(a.Y)).Replace("{bx}", F(b.X)).Replace("{by}", F(b.Y)));
        try
        {
            var info = GameProcess.Info("host", "--data", Path.Combine(dir, "data"), "--port", "0", "--http-port", "0",
                "--script", script, "--quit-after", "90");
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
            (int code, string output) = GameProcess.RunToEnd(info, TimeSpan.FromSeconds(120));
            Assert.True(code == 0, output);
            Assert.DoesNotContain("script failed", output);
            // The seed on the bar: three, then two after the planting.
            Assert.Matches("Itembar/0/Amount[^\\n]*3[\\s\\S]*Itembar/0/Amount[^\\n]*2", output);
            RgbaImage[] shots = Enumerable.Range(0, 4).Select(i => ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(dir, i + ".png")))).ToArray();
            // Left of the player, where the seed went in: each picture differs from the one before.
            for (int i = 1; i < shots.Length; i++)
            {
                int changed = ChangedLeftOfCentre(shots[i - 1], shots[i]);
                Assert.True(changed > 40, $"picture {i} shows nothing new where the plant stands ({changed} pixels)");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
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
