namespace Quorvale.ArtGen;

/// <summary>
/// World objects on 24 x 24 px frames, pivot on the ground under the middle: three chests (a
/// wooden one, an iron-bound one that needs the opening cast, a ruby one for player-versus-player
/// mode), each closed ("_0") and open ("_1"); the shrine at rest ("shrine_0") and its four
/// reactions (the rune glowing green, blue, purple, gold); the trap at rest ("trap_0", a plate with
/// holes) and sprung ("trap_1", spikes up); a sunroot sprout ("plant_sunroot_0") and the grown
/// plant ("plant_sunroot_1"); the harvest basket a plant leaves, closed and open ("chest_harvest_0", "_1").
/// </summary>
internal static class ObjectSheet
{
    public const string Name = "objects";
    public const int Frame = 24;
    public const int PivotX = 12;
    public const int PivotY = 22;

    private sealed record ChestKind(string Name, Material Body, Material Band, uint Lock);

    private static readonly ChestKind[] s_chests =
    [
        new("chest_wood", Material.WoodPlank, Material.Leather, Palette.Gold),
        new("chest_iron", Material.Bark, Material.Steel, Palette.Blue),
        new("chest_ruby", Material.RedCloth, Material.GoldTrim, Palette.White),
    ];

    private static readonly uint[] s_runeGlows = [Palette.GreyDark, Palette.Lime, Palette.WaterLight, Palette.PurpleLight, Palette.Gold];

    public static Atlas Build()
    {
        var atlas = new Atlas(Name, 8 * Frame, 3 * Frame);
        for (int k = 0; k < s_chests.Length; k++)
        {
            DrawChest(atlas.Add(s_chests[k].Name + "_0", 2 * k * Frame, 0, Frame, Frame, PivotX, PivotY), s_chests[k], open: false);
            DrawChest(atlas.Add(s_chests[k].Name + "_1", (2 * k + 1) * Frame, 0, Frame, Frame, PivotX, PivotY), s_chests[k], open: true);
        }
        for (int s = 0; s < s_runeGlows.Length; s++)
        {
            DrawShrine(atlas.Add("shrine_" + s, s * Frame, Frame, Frame, Frame, PivotX, PivotY), s);
        }
        DrawTrap(atlas.Add("trap_0", 6 * Frame, Frame, Frame, Frame, PivotX, PivotY), sprung: false);
        DrawTrap(atlas.Add("trap_1", 7 * Frame, Frame, Frame, Frame, PivotX, PivotY), sprung: true);
        DrawSunroot(atlas.Add("plant_sunroot_0", 0, 2 * Frame, Frame, Frame, PivotX, PivotY), grown: false);
        DrawSunroot(atlas.Add("plant_sunroot_1", Frame, 2 * Frame, Frame, Frame, PivotX, PivotY), grown: true);
        DrawHarvest(atlas.Add("chest_harvest_0", 2 * Frame, 2 * Frame, Frame, Frame, PivotX, PivotY), open: false);
        DrawHarvest(atlas.Add("chest_harvest_1", 3 * Frame, 2 * Frame, Frame, Frame, PivotX, PivotY), open: true);
        return atlas;
    }

    private static void DrawChest(Canvas c, ChestKind kind, bool open)
    {
        // The box: body, a band at each side and a rim at the top.
        Box(c, 4, 12, 16, 9, kind.Body);
        c.Fill(6, 12, 2, 9, kind.Band.Base);
        c.Fill(16, 12, 2, 9, kind.Band.Base);
        c.Fill(4, 20, 16, 1, kind.Body.Dark);
        if (open)
        {
            // The lid stands up behind; inside, the dark of the box and the glint of what it held.
            Box(c, 4, 4, 16, 6, kind.Body);
            c.Fill(6, 4, 2, 6, kind.Band.Shade);
            c.Fill(16, 4, 2, 6, kind.Band.Shade);
            c.Fill(5, 10, 14, 3, Palette.Shadow);
            c.Set(9, 11, Palette.Gold);
            c.Set(12, 10, Palette.SandLight);
            c.Set(14, 11, Palette.Gold);
        }
        else
        {
            Box(c, 4, 8, 16, 5, kind.Body);
            c.Fill(4, 8, 16, 1, kind.Body.Light);
            c.Fill(6, 8, 2, 5, kind.Band.Light);
            c.Fill(16, 8, 2, 5, kind.Band.Light);
            c.Fill(11, 11, 2, 3, kind.Lock);
            c.Set(11, 14, Palette.Outline);
        }
        c.Outline(Palette.Outline);
    }

    private static void DrawShrine(Canvas c, int state)
    {
        Box(c, 6, 18, 12, 3, Material.Stone);
        Box(c, 9, 5, 6, 13, Material.Stone);
        c.Fill(10, 4, 4, 1, Palette.GreyLight);
        uint glow = s_runeGlows[state];
        c.Fill(11, 8, 2, 5, glow);
        c.Set(10, 10, glow);
        c.Set(13, 10, glow);
        c.Outline(Palette.Outline);
        if (state > 0)
        {
            // A halo of sparks around the stone, more of them the higher the band.
            for (int i = 0; i < 2 + 2 * state; i++)
            {
                int x = 4 + (i * 7 + state * 3) % 16;
                int y = 2 + (i * 5 + state) % 12;
                c.Blend(x, y, glow);
            }
        }
    }

    private static void DrawTrap(Canvas c, bool sprung)
    {
        Box(c, 4, 16, 16, 4, Material.Steel);
        for (int x = 6; x <= 16; x += 5)
        {
            c.Set(x + 1, 17, Palette.Outline);
            if (sprung)
            {
                // A spike out of each hole.
                for (int h = 0; h < 7; h++)
                {
                    int half = h / 3;
                    c.Fill(x + 1 - half, 16 - 7 + h, 1 + 2 * half, 1, h < 2 ? Palette.White : Palette.GreyLight);
                }
            }
        }
        c.Outline(Palette.Outline);
    }

    private static void DrawSunroot(Canvas c, bool grown)
    {
        // A mound of tilled earth; on it two leaves, or a full tuft with a golden bloom.
        c.Paint(new Shape(Frame, Frame).Ellipse(12, 20, 7, 2.5f), Material.Leather);
        if (!grown)
        {
            c.Fill(12, 14, 1, 5, Palette.GrassDark);
            c.Paint(new Shape(Frame, Frame).Ellipse(9.5f, 14, 3, 1.6f).Ellipse(14.5f, 13, 3, 1.6f), Material.Leaves);
        }
        else
        {
            for (int k = -2; k <= 2; k++)
            {
                c.Fill(12 + k * 2, 10 + Math.Abs(k), 1, 9 - Math.Abs(k), Palette.GrassDark);
            }
            c.Paint(new Shape(Frame, Frame).Ellipse(7, 12, 3.5f, 2).Ellipse(17, 12, 3.5f, 2).Ellipse(12, 10, 2.5f, 3.5f), Material.Leaves);
            c.Paint(new Shape(Frame, Frame).Ellipse(12, 5.5f, 3, 2.5f), Material.GoldTrim);
            c.Set(12, 5, Palette.RoofLight);
            c.Set(11, 19, Palette.Gold);
            c.Set(14, 19, Palette.Gold);
        }
        c.Outline(Palette.Outline);
    }

    private static void DrawHarvest(Canvas c, bool open)
    {
        // A woven basket; closed under a cloth, open full of golden roots.
        Box(c, 5, 12, 14, 9, Material.Thatch);
        for (int x = 6; x < 18; x += 3)
        {
            c.Fill(x, 13, 1, 7, Palette.Dirt);
        }
        c.Fill(5, 15, 14, 1, Palette.DirtDark);
        c.Fill(5, 18, 14, 1, Palette.DirtDark);
        if (open)
        {
            c.Paint(new Shape(Frame, Frame).Ellipse(9, 11, 3, 2).Ellipse(14, 10.5f, 3, 2).Ellipse(11.5f, 9, 2.5f, 2), Material.GoldTrim);
            c.Fill(9, 7, 1, 2, Palette.Grass);
            c.Fill(14, 7, 1, 2, Palette.Grass);
        }
        else
        {
            c.Paint(new Shape(Frame, Frame).Ellipse(12, 11.5f, 7.5f, 2.5f), Material.Cloak);
            c.Fill(11, 8, 2, 3, Palette.Wood);
        }
        c.Outline(Palette.Outline);
    }

    private static void Box(Canvas c, int x, int y, int w, int h, Material m)
    {
        c.Fill(x, y, w, h, m.Base);
        c.Fill(x, y + h - 1, w, 1, m.Shade);
        c.Fill(x + w - 1, y, 1, h, m.Shade);
        c.Fill(x, y, w - 1, 1, m.Light);
    }
}
