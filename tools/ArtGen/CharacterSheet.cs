/*
 * Builds the character atlas in a single call to Build, which gives the shadow one cell in the top
 * row and each skin, hair, beard and class choice a row of sixteen cells below it. AddLayer runs
 * such a row: it derives the Pose of a frame, lets a Draw method paint the cell, outlines it and
 * mirrors it for the right facing. The Draw methods and BodySilhouette share the same shape
 * helpers for the body parts, which keeps clothes and body aligned from frame to frame. No state
 * is kept between calls.
 */
namespace Quorvale.ArtGen;

/// <summary>
/// Character layers on 16 x 24 px frames, drawn back to front as shadow, body, outfit, beard, hair.
/// Each layer has four facings (down, up, left, right) of four walk frames: 0 and 2 stand,
/// 1 and 3 step with the opposite feet. Right is the left facing mirrored. The pivot is the
/// point between the feet. Layers outline only their outer edge, never where they lie on the
/// body, so they stack without dark seams.
/// </summary>
internal static partial class CharacterSheet
{
    /// <summary>
    /// The drawing methods use literal pixel coordinates made for a 16 x 24 cell, so a change to
    /// either size means redrawing the shapes as well.
    /// </summary>
    public const int FrameWidth = 16;
    public const int FrameHeight = 24;
    public const int WalkFrames = 4;
    public const string Name = "characters";
    /// <summary>
    /// Seen from the front the feet cover columns 5 to 7 and 8 to 10, so x = 8 is the line where
    /// they meet.
    /// </summary>
    public const int PivotX = 8;
    /// <summary>
    /// Row 22 holds the shoe of a planted foot. Legs, Shoes and the robe spell that row out as a
    /// literal, so they do not follow a change made here.
    /// </summary>
    public const int PivotY = 22;

    /// <summary>
    /// The index matters: AddLayer casts 0 to 2 straight to Facing, treats 3 as the mirrored left
    /// and derives the column from it. The strings become part of the cell names, such as
    /// body_0_left_2.
    /// </summary>
    public static readonly string[] Facings = ["down", "up", "left", "right"];
    /// <summary>
    /// Each name is both part of the outfit cell names and the key DrawOutfit switches on. A name
    /// without its own case there is drawn in the mage's robe.
    /// </summary>
    public static readonly string[] Classes = ["warrior", "rogue", "mage"];

    // Hair choices as (style, colour): styles 0 short, 1 long, 2 spiky.
    public static readonly (int Style, int Colour)[] HairChoices =
        [(0, 0), (1, 1), (2, 2), (0, 3), (1, 2), (2, 4), (1, 3), (0, 1)];

    // Beard choices as (style, colour): styles 0 full, 1 moustache, 2 goatee.
    public static readonly (int Style, int Colour)[] BeardChoices = [(0, 0), (1, 2), (2, 1), (0, 4)];

    /// <summary>
    /// Has no member for right, because that facing is drawn as Left and flipped. The order must
    /// match the first three entries of Facings.
    /// </summary>
    private enum Facing
    {
        Down,
        Up,
        Left,
    }

    /// <summary>Where the walk frame puts things: body bob (down by one while stepping) and which foot leads.</summary>
    private readonly record struct Pose(int Bob, int Step)
    {
        /// <summary>
        /// The head is nine rows high and so ends directly above TorsoTop. A value of 2 leaves two
        /// rows free, which spiky hair fills up to row 0; a smaller one would push the spikes out
        /// of the frame.
        /// </summary>
        public int HeadTop => 2 + Bob;

        public int TorsoTop => 11 + Bob;

        /// <summary>
        /// Gives (0, 0), (1, 1), (0, 0) and (1, -1) for frames 0 to 3. The sign of Step picks the
        /// lifted foot in the front and back views and the arm's swing in the side view.
        /// </summary>
        public static Pose Of(int frame) => new(frame % 2, frame == 1 ? 1 : frame == 3 ? -1 : 0);
    }

    public static Atlas Build()
    {
        // One shadow row plus one per choice: 1 + 8 + 4 + 3 = 16 rows and the number of skins. The
        // sum must agree with the loops below, which advance row once per choice.
        int rows = 1 + Material.Skins.Length + HairChoices.Length + BeardChoices.Length + Classes.Length;
        var atlas = new Atlas(Name, FrameWidth * WalkFrames * Facings.Length, FrameHeight * rows);

        var shadow = atlas.Add("shadow", 0, 0, FrameWidth, FrameHeight, PivotX, PivotY);
        var ground = new Shape(FrameWidth, FrameHeight).Ellipse(8, 22.5f, 5.5f, 1.8f);
        for (int y = 0; y < FrameHeight; y++)
        {
            for (int x = 0; x < FrameWidth; x++)
            {
                if (ground[x, y])
                {
                    shadow.Set(x, y, 0x1C182660);
                }
            }
        }

        // The counter runs on through the four loops, so the rows go body, hair, beard, outfit.
        // This is the order in the sheet, not the order of stacking.
        int row = 1;
        for (int i = 0; i < Material.Skins.Length; i++, row++)
        {
            var skin = Material.Skins[i];
            AddLayer(atlas, $"body_{i}", row, (c, f, p) => DrawBody(c, f, p, skin), outlineOverBody: true);
        }
        for (int i = 0; i < HairChoices.Length; i++, row++)
        {
            var (style, colour) = HairChoices[i];
            // The colour is an index into Material.Hairs, which the beards share. The choices go
            // up to 4, so that array needs at least five entries.
            AddLayer(atlas, $"hair_{i}", row, (c, f, p) => DrawHair(c, f, p, style, Material.Hairs[colour]), outlineOverBody: false);
        }
        for (int i = 0; i < BeardChoices.Length; i++, row++)
        {
            var (style, colour) = BeardChoices[i];
            AddLayer(atlas, $"beard_{i}", row, (c, f, p) => DrawBeard(c, f, p, style, Material.Hairs[colour]), outlineOverBody: false);
        }
        for (int i = 0; i < Classes.Length; i++, row++)
        {
            string cls = Classes[i];
            AddLayer(atlas, $"outfit_{cls}", row, (c, f, p) => DrawOutfit(c, f, p, cls), outlineOverBody: false);
        }
        return atlas;
    }

    /// <summary>
    /// The order of steps matters: the outline needs the finished painting, and the mirror must
    /// come last because the body mask is in left-facing coordinates.
    /// </summary>
    private static void AddLayer(Atlas atlas, string prefix, int row, Action<Canvas, Facing, Pose> draw, bool outlineOverBody)
    {
        for (int d = 0; d < Facings.Length; d++)
        {
            // Casting 3 would give a value the enum does not define, which the shape helpers would
            // treat as a front view.
            var facing = d == 3 ? Facing.Left : (Facing)d;
            for (int f = 0; f < WalkFrames; f++)
            {
                var pose = Pose.Of(f);
                // Facings lie side by side, four frames each: left (2), frame 2 is column 2 * 4 +
                // 2 = 10, so x = 160.
                var c = atlas.Add($"{prefix}_{Facings[d]}_{f}", (d * WalkFrames + f) * FrameWidth, row * FrameHeight, FrameWidth, FrameHeight, PivotX, PivotY);
                draw(c, facing, pose);
                var body = BodySilhouette(facing, pose);
                // The mask marks the pixels the outline must leave alone, those covered by the
                // body in this very pose. The body itself passes null and gets its whole contour.
                c.Outline(Palette.Outline, outlineOverBody ? null : (x, y) => body[x, y]);
                if (d == 3)
                {
                    c.MirrorHorizontally();
                }
            }
        }
    }

    private static Shape NewShape() => new(FrameWidth, FrameHeight);

    /// <summary>
    /// The side view looks left: its middle rows are one column narrower at the back, and a single
    /// pixel in column 2 juts out in front.
    /// </summary>
    private static Shape Head(Facing facing, Pose p)
    {
        int y = p.HeadTop;
        var s = NewShape().Span(y, 5, 10).Span(y + 1, 4, 11);
        if (facing == Facing.Left)
        {
            s.Rect(3, y + 2, 9, 5).Span(y + 7, 4, 10).Span(y + 8, 5, 9);
            s[2, y + 5] = true;
        }
        else
        {
            s.Rect(3, y + 2, 10, 5).Span(y + 7, 4, 11).Span(y + 8, 5, 10);
        }
        return s;
    }

    private static Shape Torso(Facing facing, Pose p)
    {
        return facing == Facing.Left ? NewShape().Rect(5, p.TorsoTop, 6, 7) : NewShape().Rect(4, p.TorsoTop, 8, 7);
    }

    /// <summary>Arms without hands; on the side facing one arm swings with the step.</summary>
    private static Shape Arms(Facing facing, Pose p, int widen = 0)
    {
        int t = p.TorsoTop;
        if (facing == Facing.Left)
        {
            // The arm's left column is 7 when standing, 5 for Step 1 and 9 for Step -1. Hands
            // repeats this formula and the warrior's side pauldron follows the same swing, so
            // change them together.
            int x = 7 - p.Step * 2;
            return NewShape().Rect(x - widen, t + 1, 2 + widen, 4);
        }
        // Extra width grows outwards: with widen 1 the arms cover columns 2 to 3 and 12 to 13.
        return NewShape().Rect(3 - widen, t + 1, 1 + widen, 4).Rect(12, t + 1, 1 + widen, 4);
    }

    private static Shape Hands(Facing facing, Pose p)
    {
        int t = p.TorsoTop;
        if (facing == Facing.Left)
        {
            int x = 7 - p.Step * 2;
            return NewShape().Rect(x, t + 5, 2, 1);
        }
        return NewShape().Rect(3, t + 5, 1, 1).Rect(12, t + 5, 1, 1);
    }

    /// <summary>Legs from the hips down to just above the shoes; a lifted foot ends a row higher.</summary>
    private static Shape Legs(Facing facing, Pose p)
    {
        // The hips drop with Bob while the ground stays put, so a step shortens the legs from four
        // rows (18 to 21) to three (19 to 21).
        int top = 18 + p.Bob;
        var s = NewShape();
        if (facing == Facing.Left)
        {
            if (p.Step == 0)
            {
                return s.Rect(6, top, 4, 22 - top);
            }
            // Two spread legs joined by one row at the hips. The sign of Step is not used here, so
            // both step frames share these legs and differ in the arm.
            return s.Rect(4, top, 3, 22 - top).Rect(9, top, 3, 22 - top).Rect(6, top, 4, 1);
        }
        // Step 1 lifts the foot on the right of the picture: its leg ends on row 20 and its shoe
        // sits on 21, while the other shoe stays on 22. Shoes repeats this test and must agree
        // with it.
        int leftEnd = p.Step < 0 ? 21 : 22;
        int rightEnd = p.Step > 0 ? 21 : 22;
        return s.Rect(5, top, 3, leftEnd - top).Rect(8, top, 3, rightEnd - top);
    }

    private static Shape Shoes(Facing facing, Pose p)
    {
        var s = NewShape();
        if (facing == Facing.Left)
        {
            return p.Step == 0 ? s.Span(22, 5, 9) : s.Span(22, 3, 6).Span(22, 9, 11);
        }
        int leftRow = p.Step < 0 ? 21 : 22;
        int rightRow = p.Step > 0 ? 21 : 22;
        return s.Span(leftRow, 5, 7).Span(rightRow, 8, 10);
    }

    /// <summary>
    /// The union of the six shapes DrawBody paints. A part added there belongs here too, or the
    /// other layers would outline across it.
    /// </summary>
    private static Shape BodySilhouette(Facing facing, Pose p)
    {
        var all = NewShape();
        foreach (var part in new[] { Head(facing, p), Torso(facing, p), Arms(facing, p), Hands(facing, p), Legs(facing, p), Shoes(facing, p) })
        {
            for (int y = 0; y < FrameHeight; y++)
            {
                for (int x = 0; x < FrameWidth; x++)
                {
                    if (part[x, y])
                    {
                        all[x, y] = true;
                    }
                }
            }
        }
        return all;
    }

    /// <summary>
    /// Paints back to front, each call covering what it overlaps. The face pixels come after the
    /// head, which would otherwise hide them, and count from HeadTop so that they bob with it.
    /// </summary>
    private static void DrawBody(Canvas c, Facing facing, Pose p, Material skin)
    {
        c.Paint(Legs(facing, p), Material.Trousers);
        c.Paint(Shoes(facing, p), Material.Boots, rim: false);
        c.Paint(Torso(facing, p), Material.Linen);
        c.Paint(Arms(facing, p), Material.Linen);
        c.PaintFlat(Hands(facing, p), skin.Base);
        c.Paint(Head(facing, p), skin);
        int y = p.HeadTop;
        switch (facing)
        {
            case Facing.Down:
                c.Set(5, y + 4, Palette.Outline);
                c.Set(5, y + 5, Palette.Outline);
                c.Set(10, y + 4, Palette.Outline);
                c.Set(10, y + 5, Palette.Outline);
                c.Set(4, y + 6, skin.Shade);
                c.Set(11, y + 6, skin.Shade);
                c.Set(7, y + 7, skin.Shade);
                c.Set(8, y + 7, skin.Shade);
                break;
            case Facing.Left:
                c.Set(4, y + 4, Palette.Outline);
                c.Set(4, y + 5, Palette.Outline);
                c.Set(8, y + 4, skin.Shade);
                c.Set(8, y + 5, skin.Shade);
                c.Set(9, y + 5, skin.Shade);
                c.Set(4, y + 7, skin.Shade);
                break;
            default:
                c.Set(3, y + 4, skin.Shade);
                c.Set(12, y + 4, skin.Shade);
                break;
        }
    }

    /// <summary>
    /// The styles only add to the short cut: 1 hangs longer hair below it, 2 puts spikes on top,
    /// and any other value leaves it short.
    /// </summary>
    private static void DrawHair(Canvas c, Facing facing, Pose p, int style, Material hair)
    {
        int y = p.HeadTop;
        var s = NewShape();
        switch (facing)
        {
            case Facing.Down:
                s.Span(y - 1, 5, 10).Span(y, 4, 11).Rect(3, y + 1, 10, 2);
                // The fringe leaves columns 6 and 9 open, so the forehead of the body layer shows
                // between the locks.
                s.Span(y + 3, 3, 5).Span(y + 3, 7, 8).Span(y + 3, 10, 12);
                s[3, y + 4] = true;
                s[12, y + 4] = true;
                if (style == 1)
                {
                    s.Rect(2, y + 2, 2, 9).Rect(12, y + 2, 2, 9);
                }
                break;
            case Facing.Up:
                s.Span(y - 1, 5, 10).Span(y, 4, 11).Rect(3, y + 1, 10, 6).Span(y + 7, 4, 11);
                if (style == 1)
                {
                    s.Rect(3, y + 7, 10, 3).Span(y + 10, 4, 11);
                }
                break;
            default:
                s.Span(y - 1, 5, 10).Span(y, 4, 11).Rect(3, y + 1, 10, 2);
                s.Span(y + 3, 3, 4).Span(y + 3, 7, 12).Rect(8, y + 4, 5, 3).Span(y + 7, 9, 11);
                if (style == 1)
                {
                    s.Rect(8, y + 7, 5, 4).Span(y + 11, 9, 11);
                }
                break;
        }
        if (style == 2)
        {
            // Spikes stand three columns apart, so x + 1 never touches the next one. They are two
            // pixels wide from behind and one pixel wide otherwise.
            int[] spikes = facing == Facing.Left ? [5, 8, 11] : [4, 7, 10];
            foreach (int x in spikes)
            {
                s[x, y - 2] = true;
                s[x + 1, y - 2] = facing == Facing.Up;
            }
            s.Span(y - 1, 4, 11);
            if (facing == Facing.Left)
            {
                s[13, y + 1] = true;
                s[13, y + 2] = true;
            }
        }
        c.Paint(s, hair);
        // Strands: a lit streak near the top-left and a shade line above the bangs.
        c.Set(5, y, hair.Light);
        c.Set(6, y, hair.Light);
        c.Set(4, y + 1, hair.Light);
        if (facing != Facing.Up)
        {
            for (int x = 3; x <= 12; x++)
            {
                // Without this test the shade would also fill the gaps in the fringe.
                if (s[x, y + 3])
                {
                    c.Set(x, y + 3, hair.Shade);
                }
            }
        }
        else
        {
            c.Set(7, y + 3, hair.Shade);
            c.Set(8, y + 4, hair.Shade);
            c.Set(6, y + 5, hair.Shade);
        }
    }

    private static void DrawBeard(Canvas c, Facing facing, Pose p, int style, Material hair)
    {
        // AddLayer has already added the cell, so the back view exists under its name but stays
        // empty.
        if (facing == Facing.Up)
        {
            return;
        }
        int y = p.HeadTop;
        var s = NewShape();
        bool down = facing == Facing.Down;
        // The guarded case of a style must stand before the plain one, which then serves the side
        // view. The default takes the goatee from the side and also any style without a case.
        switch (style)
        {
            case 0 when down:
                s[3, y + 5] = true;
                s[12, y + 5] = true;
                // Row y + 7 stays open at columns 7 and 8, where DrawBody puts the mouth. Row y +
                // 9 hangs over the first torso row.
                s.Span(y + 6, 3, 5).Span(y + 6, 10, 12).Span(y + 7, 4, 6).Span(y + 7, 9, 11).Span(y + 8, 5, 10).Span(y + 9, 6, 9);
                break;
            case 0:
                s.Rect(7, y + 5, 2, 1).Span(y + 6, 3, 8).Span(y + 7, 3, 8).Span(y + 8, 4, 8).Span(y + 9, 4, 7);
                break;
            case 1 when down:
                s.Span(y + 6, 6, 9);
                s[5, y + 7] = true;
                s[10, y + 7] = true;
                break;
            case 1:
                s.Span(y + 6, 2, 5);
                s[2, y + 7] = true;
                break;
            case 2 when down:
                s.Rect(7, y + 8, 2, 2);
                break;
            default:
                s.Rect(4, y + 8, 2, 2);
                break;
        }
        c.Paint(s, hair);
    }

    private static void DrawOutfit(Canvas c, Facing facing, Pose p, string cls)
    {
        int t = p.TorsoTop;
        bool side = facing == Facing.Left;
        switch (cls)
        {
            case "warrior":
                // Reusing the body's own shapes makes the armour cover trousers and boots pixel
                // for pixel in each pose.
                c.Paint(Legs(facing, p), Material.Steel);
                c.Paint(Shoes(facing, p), Material.Boots, rim: false);
                if (facing == Facing.Up)
                {
                    c.Paint(NewShape().Rect(4, t, 8, 8), Material.RedCloth);
                }
                else
                {
                    c.Paint(Torso(facing, p), Material.Steel);
                    if (!side)
                    {
                        c.Paint(NewShape().Rect(6, t + 1, 4, 6), Material.RedCloth);
                        c.Set(7, t + 2, Palette.Gold);
                        c.Set(8, t + 2, Palette.Gold);
                    }
                    c.Fill(side ? 5 : 4, t + 5, side ? 6 : 8, 1, Palette.WoodDark);
                    c.Set(side ? 6 : 7, t + 5, Palette.Gold);
                }
                c.Paint(Arms(facing, p), Material.Steel);
                var pauldrons = side ? NewShape().Rect(6, t, 5, 2) : NewShape().Rect(2, t, 3, 2).Rect(11, t, 3, 2);
                if (side)
                {
                    // Stays one pixel wider than the arm on both sides: for Step 1 it covers
                    // columns 4 to 7 around an arm at 5 to 6.
                    pauldrons = NewShape().Rect(6 - p.Step * 2, t, 4, 2);
                }
                c.Paint(pauldrons, Material.Steel);
                break;

            case "rogue":
                c.Paint(Legs(facing, p), Material.Trousers);
                c.Paint(Shoes(facing, p), Material.Leather, rim: false);
                c.Paint(Torso(facing, p), Material.Leather);
                c.Paint(Arms(facing, p), Material.Cloak);
                if (facing == Facing.Up)
                {
                    c.Paint(NewShape().Rect(4, t, 8, 8).Span(t + 8, 5, 10), Material.Cloak);
                    // Starts at t - 1, the last row of the head, so it overlaps the nape.
                    c.Paint(NewShape().Rect(5, t - 1, 6, 3), Material.Cloak);
                }
                else if (side)
                {
                    c.Paint(NewShape().Rect(5, t, 6, 2).Rect(9, t - 1, 3, 4), Material.Cloak);
                    c.Fill(5, t + 5, 6, 1, Palette.WoodDark);
                    c.Set(11, t + 5, Palette.GreyLight);
                    c.Set(11, t + 6, Palette.Grey);
                }
                else
                {
                    c.Paint(NewShape().Span(t, 3, 12).Span(t + 1, 4, 11).Span(t + 2, 6, 9), Material.Cloak);
                    // The belt goes first because it reaches column 11, where the grey pixels set
                    // below must lie on top of it.
                    c.Fill(4, t + 5, 8, 1, Palette.WoodDark);
                    c.Set(9, t + 5, Palette.DirtLight);
                    c.Set(11, t + 5, Palette.GreyLight);
                    c.Set(11, t + 6, Palette.GreyLight);
                    c.Set(11, t + 7, Palette.Grey);
                }
                break;

            default:
                // Mage: a long robe over the legs; only the shoes peek out.
                var robe = side
                    ? NewShape().Rect(5, t, 6, 7).Rect(4 - Math.Min(p.Step, 0), 18 + p.Bob, 7 + Math.Abs(p.Step), 22 - 18 - p.Bob)
                    : NewShape().Rect(4, t, 8, 7).Rect(3, 18 + p.Bob, 10, 22 - 18 - p.Bob);
                // The skirt ends on row 21, so planted shoes on row 22 show and a shoe lifted to
                // row 21 in the front view is covered. From the side it spans columns 4 to 10
                // standing, 4 to 11 for Step 1 and 5 to 12 for Step -1.
                c.Paint(robe, Material.Robe);
                c.Paint(Arms(facing, p, widen: 1), Material.Robe);
                const int hem = 21;
                for (int x = 0; x < FrameWidth; x++)
                {
                    if (robe[x, hem] && robe[x, hem - 1])
                    {
                        c.Set(x, hem, Palette.Gold);
                    }
                }
                if (facing == Facing.Down)
                {
                    // Runs from below the collar to the row above the hem: standing, 21 - 11 - 1 =
                    // 9 rows, 12 to 20.
                    c.Fill(7, t + 1, 2, hem - t - 1, Palette.Gold);
                    c.Fill(6, t, 4, 1, Palette.Gold);
                }
                else if (facing == Facing.Up)
                {
                    c.Paint(NewShape().Rect(5, t - 1, 6, 3), Material.Robe);
                }
                else
                {
                    c.Fill(5, t, 5, 1, Palette.Gold);
                }
                // Filled last so that the belt crosses the gold band instead of being cut by it.
                c.Fill(side ? 5 : 4, t + 5, side ? 6 : 8, 1, Palette.Shadow);
                break;
        }
    }
}
