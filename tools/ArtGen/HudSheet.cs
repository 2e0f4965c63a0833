/*
 * Builds one atlas with the skill icons, the entity bar pieces and the building cursor. Build
 * walks the icon table in order; for each entry Tile paints the bevelled background and Draw puts
 * the sign on top with Line, Disc, Circle and direct fills. One extra row under the icons takes
 * the bars and the cursor at fixed offsets. The helpers keep no state between calls: they paint
 * into the canvas the atlas hands out for a frame, so the order of the calls is part of the
 * picture.
 */
namespace Quorvale.ArtGen;

/// <summary>
/// The heads-up display sheet: a 16 x 16 picture for every skill image of the content (a framed
/// tile in the class's colour with the skill's sign), the bars drawn over entities, and the
/// building cursor's cell.
/// </summary>
internal static class HudSheet
{
    public const string Name = "hud";
    private const int Cell = 16;
    /// <summary>
    /// Icons wrap after eight cells, which makes the sheet 128 pixels wide. The cursor in the last
    /// row ends at pixel 48, so fewer than three columns would leave it no room.
    /// </summary>
    private const int Columns = 8;

    private enum Sign
    {
        Sword,
        Fire,
        Ring,
        Frost,
        Cross,
        Star,
        Bubbles,
        Knife,
        Axe,
        Shield,
        Horn,
        Arrows,
        Fist,
        Fan,
        Orb,
        Wind,
    }

    // Warrior red, rogue green, mage blue: the tile's colour tells the class.
    private static readonly (uint Dark, uint Mid, uint Light) s_warrior = (Palette.RoofDark, Palette.Roof, Palette.RoofLight);
    private static readonly (uint Dark, uint Mid, uint Light) s_rogue = (Palette.GrassDark, Palette.Grass, Palette.GrassLight);
    private static readonly (uint Dark, uint Mid, uint Light) s_mage = (Palette.WaterDeep, Palette.Blue, Palette.WaterLight);

    /// <summary>
    /// An entry's position decides its cell, so inserting one moves those after it. Static fields
    /// initialise in textual order, so the three colour fields must stay above this table; below it
    /// they would be copied here while still zero. Arrows and Star each serve two skills, which the
    /// tile colour tells apart.
    /// </summary>
    private static readonly (string Name, (uint Dark, uint Mid, uint Light) Tile, Sign Sign)[] s_icons =
    [
        ("skill_warrior_attack", s_warrior, Sign.Sword),
        ("skill_cleave", s_warrior, Sign.Axe),
        ("skill_throwing_axe", s_warrior, Sign.Arrows),
        ("skill_battle_cry", s_warrior, Sign.Horn),
        ("skill_shield_bash", s_warrior, Sign.Shield),
        ("skill_rogue_attack", s_rogue, Sign.Knife),
        ("skill_fan_of_knives", s_rogue, Sign.Fan),
        ("skill_throwing_knife", s_rogue, Sign.Arrows),
        ("skill_adrenaline", s_rogue, Sign.Star),
        ("skill_kidney_blow", s_rogue, Sign.Fist),
        ("skill_evasion", s_rogue, Sign.Wind),
        ("skill_poison", s_rogue, Sign.Bubbles),
        ("skill_mage_attack", s_mage, Sign.Orb),
        ("skill_flame_circle", s_mage, Sign.Ring),
        ("skill_fireball", s_mage, Sign.Fire),
        ("skill_heal", s_mage, Sign.Cross),
        ("skill_frost_nova", s_mage, Sign.Frost),
        ("skill_blink", s_mage, Sign.Star),
    ];

    public static Atlas Build()
    {
        // Rounds the icon count up to full rows and adds one for the bars and the cursor: 18 icons
        // give (18 + 7) / 8 = 3 rows, plus 1, so the sheet is 64 pixels high.
        int rows = (s_icons.Length + Columns - 1) / Columns + 1;
        var atlas = new Atlas(Name, Columns * Cell, rows * Cell);
        for (int i = 0; i < s_icons.Length; i++)
        {
            // The remainder picks the column and the quotient the row: icon 10 lands in column 2
            // of row 1, at pixel (32, 16).
            var c = atlas.Add(s_icons[i].Name, i % Columns * Cell, i / Columns * Cell, Cell, Cell, Cell / 2, Cell / 2);
            // The tile covers the whole cell, so it has to come before the sign.
            Tile(c, s_icons[i].Tile);
            Draw(c, s_icons[i].Sign);
        }
        int y = (rows - 1) * Cell;
        // Bars over entities: a dark frame, and fills one pixel row thinner, left-anchored.
        var back = atlas.Add("bar_back", 0, y, 18, 4, 0, 2);
        back.Fill(0, 0, 18, 4, Palette.Outline);
        // The trough left inside the one-pixel frame is 16 x 2, the size of each fill below.
        back.Fill(1, 1, 16, 2, Palette.Shadow);
        // The four fills stack in two-pixel steps from y + 4 to y + 11, inside the 16-pixel row.
        // With the pivots on one point, a fill's rows match the trough's rows, but its left edge
        // lies one pixel left of the trough.
        Fill(atlas.Add("bar_health", 0, y + 4, 16, 2, 0, 1), Palette.RoofLight, Palette.Roof);
        Fill(atlas.Add("bar_mana", 0, y + 6, 16, 2, 0, 1), Palette.WaterLight, Palette.Blue);
        Fill(atlas.Add("bar_rage", 0, y + 8, 16, 2, 0, 1), Palette.Gold, Palette.DirtLight);
        Fill(atlas.Add("bar_energy", 0, y + 10, 16, 2, 0, 1), Palette.Lime, Palette.Grass);
        // The building cursor: an open square the size of one cell.
        var cursor = atlas.Add("builder_case", 32, y, Cell, Cell, Cell / 2, Cell / 2);
        // Walks the four edges in one loop; the corners are set twice with the same colour and the
        // inside is left unpainted.
        for (int i = 0; i < Cell; i++)
        {
            cursor.Set(i, 0, Palette.White);
            cursor.Set(i, Cell - 1, Palette.White);
            cursor.Set(0, i, Palette.White);
            cursor.Set(Cell - 1, i, Palette.White);
        }
        return atlas;
    }

    /// <summary>
    /// Takes the width from the canvas but paints exactly two rows, so it suits frames two pixels
    /// high.
    /// </summary>
    private static void Fill(Canvas c, uint top, uint bottom)
    {
        c.Fill(0, 0, c.Width, 1, top);
        c.Fill(0, 1, c.Width, 1, bottom);
    }

    // A bevelled tile: light top-left edge, dark bottom-right, a dark outline.
    private static void Tile(Canvas c, (uint Dark, uint Mid, uint Light) t)
    {
        c.Fill(0, 0, Cell, Cell, Palette.Outline);
        c.Fill(1, 1, Cell - 2, Cell - 2, t.Mid);
        c.Fill(1, 1, Cell - 2, 1, t.Light);
        c.Fill(1, 1, 1, Cell - 2, t.Light);
        // Painted after the light edges, so the dark colour wins the two shared corners, (1, 14)
        // and (14, 1).
        c.Fill(1, Cell - 2, Cell - 2, 1, t.Dark);
        c.Fill(Cell - 2, 1, 1, Cell - 2, t.Dark);
    }

    /// <summary>
    /// Takes one step per pixel of the longer axis, ends included, so the line has no gaps. From
    /// (4, 10) to (9, 6) there are 5 steps: x grows by 1 and y falls by 0.8 each time, giving rows
    /// 10, 9, 8, 8, 7, 6.
    /// </summary>
    private static void Line(Canvas c, int x0, int y0, int x1, int y1, uint colour)
    {
        int n = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int i = 0; i <= n; i++)
        {
            // A line of zero length still sets its single point; without the test, 0 / 0 would
            // give NaN coordinates.
            float t = n == 0 ? 0 : (float)i / n;
            c.Set((int)MathF.Round(x0 + (x1 - x0) * t), (int)MathF.Round(y0 + (y1 - y0) * t), colour);
        }
    }

    /// <summary>
    /// Tests pixel centres, so a whole-number centre lies on a pixel corner and gives an even
    /// width: centre 8 with radius 4 covers columns 4 to 11. A centre ending in .5 lies on a pixel
    /// and gives an odd width.
    /// </summary>
    private static void Disc(Canvas c, float cx, float cy, float r, uint colour)
    {
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r * r)
                {
                    c.Set(x, y, colour);
                }
            }
        }
    }

    /// <summary>
    /// Keeps the pixels whose centre lies within 1.3 of the outer radius, measured inward, so r is
    /// the outside of the ring.
    /// </summary>
    private static void Circle(Canvas c, float cx, float cy, float r, uint colour)
    {
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d <= r && d > r - 1.3f)
                {
                    c.Set(x, y, colour);
                }
            }
        }
    }

    /// <summary>
    /// Coordinates are pixels of the 16 x 16 cell. There is no default case, so a new sign without
    /// a case here would leave its tile blank.
    /// </summary>
    private static void Draw(Canvas c, Sign sign)
    {
        uint w = Palette.White, g = Palette.GreyLight, k = Palette.Outline, gold = Palette.Gold;
        switch (sign)
        {
            case Sign.Sword:
                Line(c, 4, 11, 11, 4, w);
                Line(c, 5, 11, 11, 5, g);
                // The guard comes after the blade and covers the blade's grey pixel at (5, 11).
                Line(c, 3, 9, 6, 12, gold);
                c.Set(3, 12, Palette.WoodDark);
                break;
            case Sign.Axe:
                Line(c, 4, 12, 10, 6, Palette.DirtLight);
                Disc(c, 10.5f, 5.5f, 3f, g);
                Disc(c, 11.5f, 4.5f, 1.5f, w);
                break;
            case Sign.Arrows:
                Line(c, 3, 12, 12, 3, w);
                Line(c, 12, 3, 9, 3, w);
                Line(c, 12, 3, 12, 6, w);
                Line(c, 3, 9, 6, 12, g);
                break;
            case Sign.Horn:
                Line(c, 4, 10, 9, 6, gold);
                Line(c, 4, 11, 10, 7, gold);
                Disc(c, 10.5f, 6.5f, 2.2f, gold);
                Line(c, 12, 4, 13, 3, w);
                Line(c, 13, 7, 14, 7, w);
                break;
            case Sign.Shield:
                Disc(c, 8, 7, 4.5f, g);
                Line(c, 4, 9, 8, 13, g);
                Line(c, 12, 9, 8, 13, g);
                Line(c, 8, 4, 8, 11, w);
                break;
            case Sign.Knife:
                Line(c, 5, 11, 11, 5, w);
                Line(c, 3, 13, 5, 11, Palette.WoodDark);
                break;
            case Sign.Fan:
                Line(c, 8, 12, 3, 5, w);
                Line(c, 8, 12, 8, 3, w);
                Line(c, 8, 12, 13, 5, w);
                break;
            case Sign.Star:
                Line(c, 8, 3, 8, 13, w);
                Line(c, 3, 8, 13, 8, w);
                Line(c, 5, 5, 11, 11, gold);
                Line(c, 11, 5, 5, 11, gold);
                break;
            case Sign.Fist:
                Disc(c, 8, 8, 3.5f, Palette.SkinLight);
                Line(c, 6, 6, 6, 10, Palette.SkinDark);
                Line(c, 8, 5, 8, 10, Palette.SkinDark);
                break;
            case Sign.Wind:
                Line(c, 3, 6, 11, 6, w);
                Line(c, 5, 9, 13, 9, g);
                Line(c, 3, 12, 9, 12, w);
                break;
            case Sign.Bubbles:
                Circle(c, 6, 9, 3, Palette.Lime);
                Circle(c, 11, 6, 2.3f, Palette.Lime);
                Disc(c, 10, 11, 1.2f, Palette.Lime);
                break;
            case Sign.Orb:
                Disc(c, 8, 8, 4f, Palette.PurpleLight);
                Disc(c, 7, 7, 1.5f, w);
                break;
            case Sign.Ring:
                Circle(c, 8, 8, 5.5f, Palette.RoofLight);
                // The second radius is the first less the ring width, 5.5 - 1.3 = 4.2, so the gold
                // band starts where the red one stops.
                Circle(c, 8, 8, 4.2f, gold);
                break;
            case Sign.Fire:
                Disc(c, 8, 10, 3.5f, Palette.RoofLight);
                Line(c, 8, 3, 8, 8, gold);
                // Painted last, so the gold core stays visible inside the red flame.
                Disc(c, 8, 10, 1.8f, gold);
                break;
            case Sign.Cross:
                c.Fill(7, 3, 3, 10, w);
                c.Fill(3, 7, 10, 3, w);
                // The lime core is one pixel wide and inset by one, which leaves a white border
                // around the three-pixel arms.
                c.Fill(8, 4, 1, 8, Palette.Lime);
                c.Fill(4, 8, 8, 1, Palette.Lime);
                break;
            case Sign.Frost:
                Line(c, 8, 2, 8, 13, Palette.Foam);
                Line(c, 3, 5, 12, 11, Palette.Foam);
                Line(c, 3, 11, 12, 5, Palette.Foam);
                break;
        }
        _ = k;
    }
}
