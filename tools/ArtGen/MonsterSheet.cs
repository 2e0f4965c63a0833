/*
 * Draws the monster and companion frames, the guard gear and a few small overlay pieces into one
 * atlas. Build loops over kind, facing and frame; Draw turns the frame number into bob, step and
 * lunge offsets and hands them to the method of the kind's body plan. The shadow goes in first,
 * then the body, then the outline, and right-facing frames are mirrored at the very end. The plan
 * methods paint back to front with coordinates fixed to the 24-pixel frame, so moving a part means
 * checking what it overlaps.
 */
namespace Quorvale.ArtGen;

/// <summary>
/// Monsters on 24 x 24 px frames: for each kind four facings (down, up, left, right; right is the
/// left facing mirrored) of six frames: 0 to 3 walk (0 and 2 stand, 1 and 3 step), 4 and 5 attack
/// (wind-up, strike). Frames are named "kind_facing_frame"; the pivot is the point on the ground
/// under the middle of the body. Four body plans serve the kinds: a blob, a four-legged beast, a
/// spider and a two-legged fighter. Also in the sheet: the town guard's helmet and spear, drawn
/// on the character frames' 16 x 24 geometry so they lie over a character, and the two pieces of
/// the small health bar shown above monsters.
/// </summary>
internal static class MonsterSheet
{
    public const string Name = "monsters";
    public const int Frame = 24;
    public const int FramesPerFacing = 6;
    /// <summary>
    /// The middle of the 24-pixel width, so a mirrored frame still stands on the same spot.
    /// </summary>
    public const int PivotX = 12;
    public const int PivotY = 22;

    /// <summary>
    /// The first three entries must keep the order of the Facing enum, because an index here is
    /// cast to it. The fourth has no enum value: it is drawn as Left and then flipped.
    /// </summary>
    public static readonly string[] Facings = ["down", "up", "left", "right"];

    private enum Plan
    {
        Blob,
        Beast,
        Spider,
        Biped,
    }

    private enum Facing
    {
        Down,
        Up,
        Left,
    }

    /// <summary>
    /// The plans read different parts: a blob uses only Body, a spider adds Accent for its eyes and
    /// back mark, Horns counts for beasts and bipeds, and Crown for bipeds alone.
    /// </summary>
    private sealed record Kind(string Name, Plan Plan, Material Body, Material Accent, bool Horns = false, bool Crown = false);

    /// <summary>
    /// The index is the row in the sheet, and the rows for the guard gear and small pieces follow
    /// from the length. The name becomes the frame prefix, and DrawBiped also compares it with
    /// "skeleton" and "goblin", so renaming those kinds changes how they are drawn.
    /// </summary>
    private static readonly Kind[] s_kinds =
    [
        new("slime", Plan.Blob, new(Palette.LeafDeep, Palette.GrassDark, Palette.GrassLight, Palette.Lime), Material.Linen),
        new("boar", Plan.Beast, Material.Leather, Material.Linen, Horns: true),
        new("wolf", Plan.Beast, new(Palette.Outline, Palette.GreyDark, Palette.Grey, Palette.GreyLight), Material.Linen),
        new("spider", Plan.Spider, new(Palette.Outline, Palette.Shadow, Palette.Purple, Palette.PurpleLight), Material.RedCloth),
        new("goblin", Plan.Biped, new(Palette.LeafDeep, Palette.GrassDark, Palette.Grass, Palette.GrassLight), Material.Leather),
        new("skeleton", Plan.Biped, new(Palette.Grey, Palette.GreyLight, Palette.White, Palette.White), Material.Steel),
        new("warlord", Plan.Biped, new(Palette.Shadow, Palette.RoofDark, Palette.Roof, Palette.RoofLight), Material.GoldTrim, Horns: true, Crown: true),
        // Companions drawn on the same plans: three pets (a fox cub, its golden shiny variant, a
        // dew drop) and two mounts (a horse, a horned ram).
        new("fox", Plan.Beast, new(Palette.RoofDark, Palette.Roof, Palette.RoofLight, Palette.SandLight), Material.Linen),
        new("fox_gold", Plan.Beast, new(Palette.Wood, Palette.DirtLight, Palette.Gold, Palette.SandLight), Material.Linen),
        new("dewdrop", Plan.Blob, new(Palette.WaterDeep, Palette.Water, Palette.WaterLight, Palette.Foam), Material.Linen),
        new("horse", Plan.Beast, Material.Leather, Material.Boots),
        new("ram", Plan.Beast, new(Palette.Grey, Palette.GreyLight, Palette.White, Palette.White), Material.Leather, Horns: true),
    ];

    public static IEnumerable<string> KindNames => s_kinds.Select(k => k.Name);

    public static Atlas Build()
    {
        // Four facings of six frames make 24 columns, 576 pixels; twelve kinds and the two extra
        // rows make the sheet 336 high.
        int columns = Facings.Length * FramesPerFacing;
        // One row per kind, one row of guard gear (16 x 24 cells) and the health bar pieces.
        var atlas = new Atlas(Name, columns * Frame, (s_kinds.Length + 2) * Frame);
        for (int k = 0; k < s_kinds.Length; k++)
        {
            Kind kind = s_kinds[k];
            for (int d = 0; d < Facings.Length; d++)
            {
                // Index 3, right, has no drawing of its own and borrows the left one.
                Facing facing = d == 3 ? Facing.Left : (Facing)d;
                for (int f = 0; f < FramesPerFacing; f++)
                {
                    // Frames of one facing sit side by side: frame 4 of the wolf (row 2) facing
                    // left is in column 2 * 6 + 4 = 16, at pixel (384, 48).
                    var c = atlas.Add($"{kind.Name}_{Facings[d]}_{f}", (d * FramesPerFacing + f) * Frame, k * Frame, Frame, Frame, PivotX, PivotY);
                    // The long-bodied and wide-legged plans need a wider shadow than the blob and
                    // the biped.
                    DrawShadow(c, kind.Plan == Plan.Spider || kind.Plan == Plan.Beast ? 8f : 6f);
                    Draw(c, kind, facing, f);
                    c.Outline(Palette.Outline);
                    // Mirroring comes last, so the shading and outline flip together with the
                    // body.
                    if (d == 3)
                    {
                        c.MirrorHorizontally();
                    }
                }
            }
        }
        AddGuardGear(atlas, s_kinds.Length * Frame);
        int barRow = (s_kinds.Length + 1) * Frame;
        var back = atlas.Add("bar_back", 0, barRow, 16, 3, 8, 0);
        back.Fill(0, 0, 16, 3, Palette.Outline);
        // The fill is the inside of the 16 x 3 frame without its one-pixel border. The frame is
        // anchored at its top middle and the fill at its top left, so the fill belongs 7 pixels
        // left of and 1 below the frame's anchor.
        var fill = atlas.Add("bar_fill", 16, barRow, 14, 1, 0, 0);
        fill.Fill(0, 0, 14, 1, Palette.Roof);
        // The shiny companion's sparkle: a four-pointed star with a bright heart.
        var sparkle = atlas.Add("sparkle", 32, barRow, 9, 9, 4, 4);
        // Arms, heart and centre overlap, so they go from largest to smallest; the pivot (4, 4) is
        // the white centre pixel.
        sparkle.Fill(4, 0, 1, 9, Palette.Gold);
        sparkle.Fill(0, 4, 9, 1, Palette.Gold);
        sparkle.Fill(3, 3, 3, 3, Palette.SandLight);
        sparkle.Set(4, 4, Palette.White);
        return atlas;
    }

    /// <summary>
    /// Sets one translucent colour (alpha 0x60) pixel by pixel, with no material shading. It must
    /// run before the body, which covers the part of the shadow it stands on.
    /// </summary>
    private static void DrawShadow(Canvas c, float rx)
    {
        var ground = new Shape(Frame, Frame).Ellipse(12, 22.5f, rx, 1.6f);
        for (int y = 0; y < Frame; y++)
        {
            for (int x = 0; x < Frame; x++)
            {
                if (ground[x, y])
                {
                    c.Set(x, y, 0x1C182660);
                }
            }
        }
    }

    /// <summary>
    /// Frames 0 and 2 leave all offsets at zero. Frames 1 and 3 share a bob of 1 but step to
    /// opposite sides, +1 and -1. Frames 4 and 5 do not bob or step; they only set lunge, to -1 and
    /// 2, and the plan methods read its sign as wind-up or strike.
    /// </summary>
    private static void Draw(Canvas c, Kind kind, Facing facing, int frame)
    {
        int bob = frame is 1 or 3 ? 1 : 0;
        int step = frame == 1 ? 1 : frame == 3 ? -1 : 0;
        // Attack frames: 4 leans back, 5 lunges toward the facing.
        int lunge = frame == 4 ? -1 : frame == 5 ? 2 : 0;
        switch (kind.Plan)
        {
            case Plan.Blob:
                DrawBlob(c, kind, facing, bob, lunge);
                break;
            case Plan.Beast:
                DrawBeast(c, kind, facing, bob, step, lunge);
                break;
            case Plan.Spider:
                DrawSpider(c, kind, facing, bob, step, lunge);
                break;
            default:
                DrawBiped(c, kind, facing, bob, step, lunge, frame);
                break;
        }
    }

    private static Shape NewShape() => new(Frame, Frame);

    // (dx, dy) of a lunge toward the facing; dy is down the image.
    private static (int Dx, int Dy) Toward(Facing facing, int amount) => facing switch
    {
        Facing.Left => (-amount, 0),
        Facing.Up => (0, -amount),
        _ => (0, amount),
    };

    private static void DrawBlob(Canvas c, Kind kind, Facing facing, int bob, int lunge)
    {
        // Squashes when stepping, stretches up on the wind-up, flattens forward on the strike.
        float ry = 5.5f - bob + (lunge < 0 ? 1 : 0) - (lunge > 0 ? 1 : 0);
        // With the height above, the blob is 7 by 5.5 at rest, 8 by 4.5 on a step or strike and 7
        // by 6.5 on the wind-up. These are radii.
        float rx = 7f + bob + (lunge > 0 ? 1 : 0);
        // Only the sideways part is used, so a strike to the left moves the blob one pixel, while
        // up and down strikes just flatten it.
        var (dx, _) = Toward(facing, lunge > 0 ? 1 : 0);
        // The centre lies one vertical radius above 22, which keeps the base on the ground however
        // tall the blob is. The extra row at 21 gives it a flat foot.
        var body = NewShape().Ellipse(12 + dx, 22 - ry, rx, ry).Rect(12 + dx - (int)rx + 1, 21, (int)(rx * 2) - 1, 1);
        c.Paint(body, kind.Body);
        // The highlight and face hang from the top edge and so follow the squash: at rest top is
        // 11 and the eyes are on row 11 + 5 = 16.
        int top = (int)(22 - 2 * ry);
        c.Set(8 + dx, top + 2, kind.Body.Light);
        c.Set(9 + dx, top + 2, kind.Body.Light);
        c.Set(8 + dx, top + 3, kind.Body.Light);
        if (facing != Facing.Up)
        {
            int ex = facing == Facing.Left ? 8 + dx : 10 + dx;
            int ey = top + (int)ry;
            c.Set(ex, ey, Palette.Outline);
            c.Set(ex + (facing == Facing.Left ? 3 : 4), ey, Palette.Outline);
            c.Set(ex + 1, ey + 2, kind.Body.Dark);
            c.Set(ex + 2, ey + 2, kind.Body.Dark);
        }
    }

    private static void DrawBeast(Canvas c, Kind kind, Facing facing, int bob, int step, int lunge)
    {
        // Only the strike moves the beast toward its facing; the wind-up is handled by back, one
        // pixel right in the side view and one up in the others. The legs ignore both, so the feet
        // stay planted.
        var (dx, dy) = Toward(facing, lunge > 0 ? lunge : 0);
        int back = lunge < 0 ? 1 : 0;
        if (facing == Facing.Left)
        {
            // The leg height is what remains down to row 22, so a bob lowers the body and shortens
            // the legs from 4 rows to 3 while the feet stay on row 21.
            int top = 11 + bob;
            // Legs: front and hind pairs, moving in turn.
            var legs = NewShape().Rect(7 + step, top + 7, 2, 22 - top - 7).Rect(15 - step, top + 7, 2, 22 - top - 7);
            // The legs take the body's tones one step darker so that they recede behind it. A body
            // whose two darkest tones are equal keeps its own material.
            c.Paint(legs, kind.Body.Shade == kind.Body.Dark ? kind.Body : new Material(kind.Body.Dark, kind.Body.Dark, kind.Body.Shade, kind.Body.Base));
            var body = NewShape().Ellipse(13 + back + dx, top + 4, 7, 4);
            c.Paint(body, kind.Body);
            // On the strike the head drops one row on top of the forward shift, as if butting.
            var head = NewShape().Ellipse(6 + back + dx, top + 3 + (lunge > 0 ? 1 : 0), 4, 3.5f);
            c.Paint(head, kind.Body);
            // Snout, eye, ear, tail.
            c.Set(2 + back + dx, top + 4, kind.Body.Dark);
            c.Set(2 + back + dx, top + 3, kind.Body.Shade);
            c.Set(5 + back + dx, top + 2, Palette.Outline);
            c.Set(7 + back + dx, top - 1, kind.Body.Shade);
            c.Set(8 + back + dx, top, kind.Body.Shade);
            c.Set(20 + back + dx, top + 2, kind.Body.Shade);
            c.Set(21 + back + dx, top + 1, kind.Body.Shade);
            // Horned kinds show a tusk of two pixels here, the others a single tooth in the same
            // accent colour.
            if (kind.Horns)
            {
                c.Set(3 + back + dx, top + 5, kind.Accent.Base);
                c.Set(2 + back + dx, top + 6, kind.Accent.Base);
            }
            else
            {
                c.Set(3 + back + dx, top + 5, kind.Accent.Base);
            }
            // The side view is complete; what follows serves the front and back views, where dx is
            // zero.
            return;
        }
        int t = 9 + bob + (facing == Facing.Up ? 1 : 0);
        // Each step shortens one leg by a row, the left for a positive step and the right for a
        // negative one, which reads as a lifted foot.
        var legs2 = NewShape().Rect(7, t + 8, 2, 22 - t - 8 - (step > 0 ? 1 : 0)).Rect(15, t + 8, 2, 22 - t - 8 - (step < 0 ? 1 : 0));
        c.Paint(legs2, kind.Body);
        var torso = NewShape().Ellipse(12 + dx, t + 7 + dy - back, 6, 5);
        c.Paint(torso, kind.Body);
        if (facing == Facing.Down)
        {
            // Painted after the torso and overlapping it, so the head appears nearer to the
            // viewer.
            var head = NewShape().Ellipse(12 + dx, t + 4 + dy - back, 4.5f, 4);
            c.Paint(head, kind.Body);
            int hy = t + 4 + dy - back;
            c.Set(10 + dx, hy - 1, Palette.Outline);
            c.Set(14 + dx, hy - 1, Palette.Outline);
            c.Set(11 + dx, hy + 2, kind.Body.Dark);
            c.Set(12 + dx, hy + 2, kind.Body.Dark);
            c.Set(8 + dx, hy - 4, kind.Body.Shade);
            c.Set(16 + dx, hy - 4, kind.Body.Shade);
            if (kind.Horns)
            {
                c.Set(9 + dx, hy + 2, kind.Accent.Base);
                c.Set(15 + dx, hy + 2, kind.Accent.Base);
                c.Set(9 + dx, hy + 1, kind.Accent.Base);
                c.Set(15 + dx, hy + 1, kind.Accent.Base);
            }
        }
        else
        {
            // From behind: ears and a tail.
            c.Set(9, t + 2, kind.Body.Shade);
            c.Set(15, t + 2, kind.Body.Shade);
            c.Set(12, t + 12, kind.Body.Shade);
            c.Set(12, t + 13, kind.Body.Shade);
        }
    }

    private static void DrawSpider(Canvas c, Kind kind, Facing facing, int bob, int step, int lunge)
    {
        // The side view has no drawing of its own: left equals down in frames 0 to 4, and only the
        // strike's shift of the head and eyes differs.
        var (dx, dy) = Toward(facing, lunge > 0 ? lunge : 0);
        int top = 10 + bob - (lunge < 0 ? 1 : 0);
        var legs = NewShape();
        for (int i = 0; i < 4; i++)
        {
            int y = top + 4 + i * 2;
            // Long and short legs alternate and swap on a step. The sum can be -1, whose remainder
            // in C# is -1, so the test compares with 0 and treats it as odd. Steps of +1 and -1
            // therefore give the same legs.
            int reach = (i + step) % 2 == 0 ? 10 : 9;
            // Both halves stop short of columns 11 to 13, which the body covers later.
            legs.Span(y, 12 - reach, 10).Span(y, 14, 12 + reach);
            legs[12 - reach, y + 1] = true;
            legs[12 + reach, y + 1] = true;
            // The tips bend down two pixels; the lowest reaches row 22 at rest and 23 on a bob,
            // the last row of the frame.
            legs[12 - reach, y + 2] = true;
            legs[12 + reach, y + 2] = true;
        }
        c.Paint(legs, new Material(kind.Body.Dark, kind.Body.Dark, kind.Body.Shade, kind.Body.Base), rim: false);
        var abdomen = NewShape().Ellipse(12, top + 6 + (facing == Facing.Up ? -2 : 1), 5, 4.5f);
        c.Paint(abdomen, kind.Body);
        var head = NewShape().Ellipse(12 + dx, top + (facing == Facing.Up ? 10 : 3) + dy, 3, 2.5f);
        c.Paint(head, kind.Body);
        // Red hourglass on the back, eyes in front.
        int ay = top + 6 + (facing == Facing.Up ? -2 : 1);
        c.Set(12, ay - 1, kind.Accent.Base);
        c.Set(12, ay + 1, kind.Accent.Base);
        c.Set(11, ay, kind.Accent.Shade);
        c.Set(13, ay, kind.Accent.Shade);
        if (facing != Facing.Up)
        {
            // Must match the head's row for the views that show a face, lunge included.
            int hy = top + 3 + dy;
            c.Set(11 + dx, hy, kind.Accent.Light);
            c.Set(13 + dx, hy, kind.Accent.Light);
        }
    }

    /// <summary>
    /// Body and head do not move in the attack frames; only the weapon and the hand do. In the
    /// walk, head, torso and hips drop with the bob while the leg height shrinks by the same
    /// amount, so the feet stay on the ground.
    /// </summary>
    private static void DrawBiped(Canvas c, Kind kind, Facing facing, int bob, int step, int lunge, int frame)
    {
        int head = 4 + bob;
        int torso = 12 + bob;
        bool side = facing == Facing.Left;
        // From the side the legs stand as one block at rest and split in two on either step. From
        // the front or back a negative step shortens the left leg and a positive one the right.
        var legs = side
            ? (step == 0 ? NewShape().Rect(10, 19 + bob, 4, 3 - bob) : NewShape().Rect(8, 19 + bob, 3, 3 - bob).Rect(13, 19 + bob, 3, 3 - bob))
            : NewShape().Rect(9, 19 + bob, 3, (step < 0 ? 2 : 3) - bob).Rect(13, 19 + bob, 3, (step > 0 ? 2 : 3) - bob);
        c.Paint(legs, kind.Plan == Plan.Biped && kind.Name == "skeleton" ? kind.Body : Material.Trousers);
        var body = side ? NewShape().Rect(9, torso, 6, 7) : NewShape().Rect(8, torso, 9, 7);
        c.Paint(body, kind.Name == "skeleton" ? kind.Body : kind.Accent);
        if (kind.Name == "skeleton")
        {
            // Ribs on every second row, torso + 1, + 3 and + 5, kept one pixel inside the torso's
            // edges in both views.
            for (int y = torso + 1; y < torso + 6; y += 2)
            {
                for (int x = side ? 10 : 9; x < (side ? 14 : 16); x++)
                {
                    c.Set(x, y, kind.Body.Shade);
                }
            }
        }
        var skull = side ? NewShape().Ellipse(12, head + 4, 4.5f, 4.5f) : NewShape().Ellipse(12.5f, head + 4, 5, 4.5f);
        c.Paint(skull, kind.Body);
        if (facing == Facing.Down)
        {
            c.Set(10, head + 4, Palette.Outline);
            c.Set(15, head + 4, Palette.Outline);
            c.Set(12, head + 6, kind.Body.Dark);
            c.Set(13, head + 6, kind.Body.Dark);
            if (kind.Name == "goblin")
            {
                c.Set(7, head + 3, kind.Body.Base);
                c.Set(18, head + 3, kind.Body.Base);
            }
        }
        else if (side)
        {
            c.Set(9, head + 4, Palette.Outline);
            c.Set(8, head + 6, kind.Body.Dark);
            if (kind.Name == "goblin")
            {
                c.Set(16, head + 2, kind.Body.Base);
                c.Set(17, head + 1, kind.Body.Base);
            }
        }
        if (kind.Horns)
        {
            c.Set(8, head, kind.Body.Light);
            c.Set(7, head - 1, kind.Body.Light);
            c.Set(17, head, kind.Body.Light);
            c.Set(18, head - 1, kind.Body.Light);
        }
        if (kind.Crown)
        {
            // Comes after the skull and horns so that it sits on top; the three points rise one
            // row above the band.
            var crown = NewShape().Rect(10, head - 1, 6, 2);
            crown[10, head - 2] = true;
            crown[13, head - 2] = true;
            crown[15, head - 2] = true;
            c.Paint(crown, Material.GoldTrim, rim: false);
        }
        // The weapon: a club or a blade held low, raised on the wind-up, swung down on the strike.
        Material weapon = kind.Name == "skeleton" ? Material.Steel : Material.WoodPlank;
        // The hand is at column 18 in the front and back views. From the side it is at 8, and
        // reaches two pixels further on the strike.
        int hx = side ? 8 - (lunge > 0 ? 2 : 0) : 18;
        int hy = torso + 4;
        var w = NewShape();
        if (frame == 4)
        {
            // With the hand at row 16 the raised weapon fills rows 7 to 15, while the resting one
            // at the end of this chain covers 11 to 17.
            w.Rect(hx, hy - 9, 2, 9);
        }
        else if (frame == 5)
        {
            if (side)
            {
                w.Rect(hx - 7, hy, 8, 2);
            }
            else
            {
                // The strike points away from the body along the facing: rows 17 to 23 when facing
                // down, 10 to 16 when facing up.
                w.Rect(hx - 1, hy + (facing == Facing.Up ? -6 : 1), 2, 7);
            }
        }
        else
        {
            w.Rect(hx, hy - 5, 2, 7);
        }
        c.Paint(w, weapon);
        // The hand goes on last, so that it appears to grip the weapon.
        c.Set(hx, hy + 1, kind.Body.Base);
    }

    // The guard's helmet and spear over a 16 x 24 character frame (same pivot and head height).
    private static void AddGuardGear(Atlas atlas, int row)
    {
        for (int d = 0; d < Facings.Length; d++)
        {
            Facing facing = d == 3 ? Facing.Left : (Facing)d;
            // Four walk frames only, without attacks. The bob is 1 on odd frames, as in Draw.
            // Sixteen cells of 16 pixels take 256 of the row's 576.
            for (int f = 0; f < 4; f++)
            {
                int bob = f % 2;
                var c = atlas.Add($"guard_gear_{Facings[d]}_{f}", (d * 4 + f) * 16, row, 16, 24, 8, 22);
                int y = 2 + bob;
                var helmet = new Shape(16, 24).Span(y - 1, 5, 10).Rect(3, y, 10, 3);
                // Front and side views get two cheek pieces that leave the face free; the back
                // view closes the helmet across its full width.
                if (facing != Facing.Up)
                {
                    helmet.Rect(3, y + 3, 2, 3);
                    helmet.Rect(11, y + 3, 2, 3);
                }
                else
                {
                    helmet.Rect(3, y + 3, 10, 3);
                }
                c.Paint(helmet, Material.Steel);
                c.Set(7, y - 2, Palette.Roof);
                c.Set(8, y - 2, Palette.Roof);
                // Spear along the right side, held upright.
                int sx = facing == Facing.Left ? 5 : 13;
                var spear = new Shape(16, 24).Rect(sx, 1 + bob, 1, 20);
                c.Paint(spear, Material.WoodPlank, rim: false);
                // The two bright pixels make the spear's tip: one above the shaft and one over its
                // first wooden pixel, so they must follow the shaft.
                c.Set(sx, 0 + bob, Palette.GreyLight);
                c.Set(sx, 1 + bob, Palette.White);
                c.Outline(Palette.Outline, (_, yy) => yy > 12);
                if (d == 3)
                {
                    c.MirrorHorizontally();
                }
            }
        }
    }
}
