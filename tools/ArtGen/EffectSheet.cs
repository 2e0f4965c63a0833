/*
 * Draws the skill effects into one atlas: Build walks the s_all table and hands each entry's Draw
 * action the canvas of the next cell. The actions bind colours, angles, sizes, frame numbers and
 * seeds to a handful of painters, so related effects such as the auras differ only in their
 * arguments. The painters work in cell coordinates and keep no state between calls. Within a
 * painter later calls cover earlier ones, and where there is an outline it comes last, to surround
 * the finished picture.
 */
namespace Quorvale.ArtGen;

/// <summary>
/// The skill effects sheet: 32 x 32 cells, each effect drawn around the cell's centre (its pivot),
/// with the game's palette: slashes, projectiles, auras, ground fields, flashes.
/// </summary>
internal static class EffectSheet
{
    public const string Name = "effects";
    private const int Cell = 32;
    private const int Columns = 8;

    /// <summary>
    /// The position in this table decides the cell, counted row by row: heal has index 8 and so
    /// opens the second row. Inserting an entry moves the cells of those after it.
    /// </summary>
    private static readonly (string Name, Action<Canvas> Draw)[] s_all =
    [
        ("slash_0", c => Arc(c, 200, 260, Palette.White, Palette.GreyLight)),
        ("slash_1", c => Arc(c, 200, 320, Palette.White, Palette.GreyLight)),
        ("slash_2", c => Arc(c, 260, 340, Palette.GreyLight, Palette.Grey)),
        ("fireball", c => Ball(c, 5, Palette.RoofDark, Palette.Roof, Palette.Gold, Palette.SandLight)),
        ("frostbolt", c => Ball(c, 4, Palette.WaterDeep, Palette.Water, Palette.WaterLight, Palette.Foam)),
        ("knife", Knife),
        ("axe", Axe),
        ("hit", c => Burst(c, 8, 7, Palette.Gold, Palette.White)),
        ("heal", c => Sparkles(c, Palette.GrassLight, Palette.Lime, 11)),
        ("aura_red", c => Ring(c, 13, 10, Palette.Roof, Palette.RoofLight)),
        ("aura_gold", c => Ring(c, 13, 10, Palette.DirtLight, Palette.Gold)),
        ("aura_green", c => Ring(c, 13, 10, Palette.Grass, Palette.Lime)),
        ("poison", c => Bubbles(c, Palette.Grass, Palette.Lime, 23)),
        ("fire_field", c => Flames(c, 31)),
        ("frost_field", c => Shards(c, 37)),
        ("stun", Stars),
        ("blink", c => Burst(c, 12, 10, Palette.PurpleLight, Palette.Pink)),
        ("levelup_0", c => LevelUp(c, 0)),
        ("levelup_1", c => LevelUp(c, 1)),
        ("levelup_2", c => LevelUp(c, 2)),
        ("levelup_3", c => LevelUp(c, 3)),
        ("levelup_4", c => LevelUp(c, 4)),
        ("levelup_5", c => LevelUp(c, 5)),
    ];

    public static Atlas Build()
    {
        // Rounds up, so a partly filled last row still gets its space: 23 effects give (23 + 7) /
        // 8 = 3 rows.
        int rows = (s_all.Length + Columns - 1) / Columns;
        var atlas = new Atlas(Name, Columns * Cell, rows * Cell);
        for (int i = 0; i < s_all.Length; i++)
        {
            var c = atlas.Add(s_all[i].Name, i % Columns * Cell, i / Columns * Cell, Cell, Cell, Cell / 2, Cell / 2);
            s_all[i].Draw(c);
        }
        return atlas;
    }

    // A crescent swept from one angle to another (degrees, y down), brighter on its leading edge.
    private static void Arc(Canvas c, int from, int to, uint edge, uint body)
    {
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                // Measures from the middle of the pixel, which keeps the shape symmetrical about
                // the point (16, 16).
                float dx = x + 0.5f - 16, dy = y + 0.5f - 16;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Atan2(dy, dx) * 180f / MathF.PI;
                // Atan2 yields -180 to 180, while the sweeps are given in 0 to 360. With y down,
                // 270 points straight up. A sweep needs from below to and cannot run across the 0
                // degree line.
                if (a < 0)
                {
                    a += 360;
                }
                if (a < from || a > to || r < 9 || r > 14)
                {
                    continue;
                }
                float t = (a - from) / (to - from);
                // The crescent is 1.5 px thick at both ends and 4.5 px halfway, growing inwards
                // from radius 14. The outermost pixel of that takes the edge colour.
                float thickness = 1.5f + 3f * MathF.Sin(t * MathF.PI);
                if (r >= 14 - thickness)
                {
                    c.Set(x, y, r >= 13 ? edge : body);
                }
            }
        }
        c.Outline(Palette.ShadowWash);
    }

    private static void Ball(Canvas c, int radius, uint dark, uint mid, uint light, uint core)
    {
        // The tail is centred 5 px left of the ball, so the projectile flies to the right. For
        // radius 5 it spans x 2 to 20 and the ball 11 to 21, painted afterwards to cover the
        // tail's front end.
        var tail = new Shape(Cell, Cell).Ellipse(11, 16, radius + 4, radius - 1);
        c.PaintFlat(tail, dark);
        var body = new Shape(Cell, Cell).Ellipse(16, 16, radius, radius);
        // The material takes four tones from dark to light; with only three at hand, mid fills
        // both middle ones.
        c.Paint(body, new Material(dark, mid, mid, light));
        c.PaintFlat(new Shape(Cell, Cell).Ellipse(17, 15, radius / 2f, radius / 2f), core);
        c.Outline(Palette.Outline);
    }

    private static void Knife(Canvas c)
    {
        var blade = new Shape(Cell, Cell).Span(15, 14, 23).Span(16, 14, 22).Span(17, 14, 20);
        c.Paint(blade, Material.Steel);
        c.Paint(new Shape(Cell, Cell).Rect(9, 15, 5, 3), Material.Leather);
        // Painted after the grip, whose last column, 13, it covers. The blade begins right behind
        // it at column 14.
        c.Paint(new Shape(Cell, Cell).Rect(13, 13, 1, 7), Material.GoldTrim, rim: false);
        c.Outline(Palette.Outline);
    }

    private static void Axe(Canvas c)
    {
        c.Paint(new Shape(Cell, Cell).Rect(8, 15, 15, 2), Material.WoodPlank);
        var head = new Shape(Cell, Cell).Ellipse(21, 16, 4, 6);
        // Cuts the ellipse off left of column 20, which leaves a flat back and a rounded edge to
        // the right.
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < 20; x++)
            {
                head[x, y] = false;
            }
        }
        c.Paint(head, Material.Steel);
        c.Outline(Palette.Outline);
    }

    // Rays from the centre, long and short by turns.
    private static void Burst(Canvas c, int rays, int length, uint outer, uint inner)
    {
        for (int i = 0; i < rays; i++)
        {
            float a = i * MathF.PI * 2 / rays;
            // Integer division shortens the odd rays: length 7 gives 14 / 3 = 4 and length 10
            // gives 20 / 3 = 6. An even number of rays is needed for long and short to alternate
            // all the way round.
            int len = i % 2 == 0 ? length : length * 2 / 3;
            for (int s = 2; s <= len; s++)
            {
                // The inner colour reaches less than half the ray: at length 7 it is used for s =
                // 2 only, as 7 / 2 is 3.
                c.Set((int)MathF.Round(16 + MathF.Cos(a) * s), (int)MathF.Round(16 + MathF.Sin(a) * s), s < len / 2 ? inner : outer);
            }
        }
        c.PaintFlat(new Shape(Cell, Cell).Ellipse(16, 16, 2.5f, 2.5f), inner);
    }

    private static void Sparkles(Canvas c, uint mid, uint light, int seed)
    {
        // A cross in the middle, small pluses around it.
        c.PaintFlat(new Shape(Cell, Cell).Rect(14, 10, 4, 12).Rect(10, 14, 12, 4), mid);
        c.PaintFlat(new Shape(Cell, Cell).Rect(15, 11, 2, 10).Rect(11, 15, 10, 2), light);
        for (int i = 0; i < 6; i++)
        {
            // The second argument separates the two draws, 0 for x and 1 for y; with the same one
            // both coordinates would be equal.
            int x = 3 + (int)(Hash.Unit(i, 0, seed) * 26), y = 3 + (int)(Hash.Unit(i, 1, seed) * 26);
            // A plus that would land on the middle cross is dropped and not replaced, so fewer
            // than six may appear.
            if (Math.Abs(x - 16) < 7 && Math.Abs(y - 16) < 7)
            {
                continue;
            }
            c.Set(x, y, light);
            c.Set(x - 1, y, mid);
            c.Set(x + 1, y, mid);
            c.Set(x, y - 1, mid);
            c.Set(x, y + 1, mid);
        }
        c.Outline(Palette.ShadowWash);
    }

    // The level-up burst, frame k of six: a golden ring spreading at the feet and sparks rising
    // past the head, fading out in the last frames.
    private static void LevelUp(Canvas c, int k)
    {
        // The radius grows from 5 in frame 0 to 14 in frame 5. The ring is flattened to 0.4 of
        // that and centred on row 26, so at its largest it still ends at 26 + 5.6 = 31.6, inside
        // the cell.
        float rx = 5f + k * 1.8f;
        uint ring = k < 4 ? Palette.Gold : Palette.DirtLight;
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                float dx = (x + 0.5f - 16) / rx, dy = (y + 0.5f - 26) / (rx * 0.4f);
                float d = dx * dx + dy * dy;
                if (d <= 1f && d >= 0.55f)
                {
                    // The half behind the feet keeps its colour but gets a different low byte. The
                    // & binds before the |, so the byte is cleared first and then set.
                    c.Set(x, y, y >= 26 ? ring : ring & 0xFFFFFF00 | 0xA0);
                }
            }
        }
        for (int i = 0; i < 7; i++)
        {
            int x = 5 + i * 3 + (i % 2) * 2;
            // Sparks climb four rows per frame. i * 5 % 7 takes the values 0, 5, 3, 1, 6, 4, 2,
            // which staggers them without repeats. The highest in frame 5 is at 27 - 20 - 6 = 1,
            // the last row the check below lets through; a frame 6 would lose four sparks.
            int y = 27 - k * 4 - (i * 5 % 7);
            if (y < 1 || y > 30)
            {
                continue;
            }
            // Adding k moves the white from spark to spark between frames, which makes them
            // twinkle.
            uint spark = (i + k) % 3 == 0 ? Palette.White : Palette.Gold;
            c.Set(x, y, spark);
            c.Set(x, y + 1, Palette.SandLight & 0xFFFFFF00 | 0x90);
            if (k < 5)
            {
                c.Set(x, y + 2, Palette.Gold & 0xFFFFFF00 | 0x60);
            }
        }
    }

    // A flat ring around the feet, seen from above at a slant.
    private static void Ring(Canvas c, float rx, float ry, uint back, uint front)
    {
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                // Centred on row 20, below the pivot, and squashed to 0.55 of ry: the auras' 10
                // becomes 5.5 rows up and down.
                float dx = (x + 0.5f - 16) / rx, dy = (y + 0.5f - 20) / (ry * 0.55f);
                float d = dx * dx + dy * dy;
                // Compares squared distances, so 0.6 means that the hole reaches to about 0.77 of
                // the radius.
                if (d <= 1f && d >= 0.6f)
                {
                    c.Set(x, y, y >= 20 ? front : back);
                }
            }
        }
        for (int i = 0; i < 5; i++)
        {
            // Five streaks above the ring, three pixels tall, whose tops are staggered to rows 8,
            // 10, 12, 9 and 11.
            int x = 6 + i * 5, top = 8 + (i * 7 % 5);
            for (int y = top; y < top + 3; y++)
            {
                c.Blend(x, y, front & 0xFFFFFF00 | 0xA0);
            }
        }
    }

    private static void Bubbles(Canvas c, uint mid, uint light, int seed)
    {
        for (int i = 0; i < 7; i++)
        {
            // For hash values from 0 to 1, centres stay within x 6 to 26 and y 8 to 26 and radii
            // within 1.5 to 4, so no bubble leaves the cell.
            float x = 6 + Hash.Unit(i, 0, seed) * 20, y = 8 + Hash.Unit(i, 1, seed) * 18, r = 1.5f + Hash.Unit(i, 2, seed) * 2.5f;
            var b = new Shape(Cell, Cell).Ellipse(x, y, r, r);
            c.Paint(b, new Material(Palette.LeafDeep, Palette.GrassDark, mid, light));
        }
        c.Outline(Palette.ShadowWash);
    }

    private static void Flames(Canvas c, int seed)
    {
        c.PaintFlat(new Shape(Cell, Cell).Ellipse(16, 24, 14, 5), Palette.RoofDark);
        for (int i = 0; i < 6; i++)
        {
            float x = 5 + i * 4.4f, h = 6 + Hash.Unit(i, 0, seed) * 8;
            // The centre rises with the height, so each flame stands on y = 23: a height of 10
            // puts the centre at 18 and the tip at 13.
            var flame = new Shape(Cell, Cell).Ellipse(x, 23 - h / 2, 2.5f, h / 2);
            c.Paint(flame, new Material(Palette.RoofDark, Palette.Roof, Palette.RoofLight, Palette.Gold));
        }
        c.Outline(Palette.ShadowWash);
    }

    private static void Shards(Canvas c, int seed)
    {
        c.PaintFlat(new Shape(Cell, Cell).Ellipse(16, 24, 14, 5), Palette.WaterLight & 0xFFFFFF00 | 0x90);
        for (int i = 0; i < 5; i++)
        {
            int x = 5 + i * 5 + (int)(Hash.Unit(i, 0, seed) * 3), h = 5 + (int)(Hash.Unit(i, 1, seed) * 8);
            var shard = new Shape(Cell, Cell);
            for (int j = 0; j < h; j++)
            {
                // Integer division narrows the shard in steps of three rows towards the tip:
                // height 8 gives widths 5, 5, 5, 3, 3, 3, 1, 1 from row 24 upwards.
                int half = (h - j) / 3;
                shard.Span(24 - j, x - half, x + half);
            }
            c.Paint(shard, new Material(Palette.WaterDeep, Palette.Water, Palette.WaterLight, Palette.Foam));
        }
        c.Outline(Palette.Outline);
    }

    private static void Stars(Canvas c)
    {
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI * 2 / 3;
            // The three stars sit on a flat ellipse around (16, 10), in the upper part of the
            // cell. The casts cut off fractions, which puts them at (25, 10), (11, 12) and (11,
            // 7).
            int x = (int)(16 + MathF.Cos(a) * 9), y = (int)(10 + MathF.Sin(a) * 3);
            var star = new Shape(Cell, Cell).Rect(x - 1, y - 3, 3, 7).Rect(x - 3, y - 1, 7, 3);
            c.Paint(star, Material.GoldTrim);
        }
        c.Outline(Palette.Outline);
    }
}
