/*
 * Draws the equipment sheet, with one row per worn item and its walk frames and facings across.
 * ReadEquipment gathers the drawable items from the content's JSON files, and BuildEquipment picks
 * a material for each from its name and adds a layer that calls DrawWorn for every frame. DrawWorn
 * chooses the drawing by category, and some drawings look at the name again to pick the kind.
 * Positions are taken from the pose (HeadTop, TorsoTop, Step, Bob), so an item moves with the body
 * underneath. Later strokes cover earlier ones, so the order of the calls matters.
 */
using System.Text.Json;

namespace Quorvale.ArtGen;

/// <summary>
/// The worn look of every equipment item of the content, on the character frames: one layer per
/// item ("equipment/iron_helm_down_1", the item's picture name without "item_"), drawn in the
/// pose geometry of the body so any mix lines up. The shape comes from the item's category and the
/// word of its name that says its kind (helm, hood, cap; cuirass, robe, jerkin; ...); the material
/// from its tier word (bronze, iron, steel, knight's; cotton, linen, silk, arcane; ...).
/// </summary>
internal static partial class CharacterSheet
{
    /// <summary>
    /// Serves both as the sheet's name and as the sprite path prefix that ReadEquipment strips, so
    /// changing it affects which items are found.
    /// </summary>
    public const string EquipmentName = "equipment";

    /// <summary>The categories drawn on the figure (rings' gems and ammunition are not: too small for 16 x 24 frames).</summary>
    private static readonly HashSet<string> s_drawnCategories =
    [
        "Head", "HeadVisual", "Chest", "ChestVisual", "Legs", "Hands", "Feet", "Cloak", "Belt", "Necklace", "Bracelet",
        "Shield", "ShieldVisual", "WeaponSword", "WeaponDagger", "WeaponStaff", "WeaponVisual",
    ];

    private static readonly Material s_bronze = new(Palette.WoodDark, Palette.Wood, Palette.DirtLight, Palette.Gold);
    private static readonly Material s_iron = new(Palette.Outline, Palette.GreyDark, Palette.Grey, Palette.GreyLight);
    private static readonly Material s_knight = new(Palette.GreyDark, Palette.GreyMid, Palette.White, Palette.White);
    private static readonly Material s_arcane = new(Palette.Outline, Palette.WaterDeep, Palette.Water, Palette.WaterLight);
    private static readonly Material s_silk = new(Palette.Shadow, Palette.RoofDark, Palette.Pink, Palette.SandLight);
    private static readonly Material s_shadowed = new(Palette.Outline, Palette.Outline, Palette.Shadow, Palette.GreyDark);
    private static readonly Material s_night = new(Palette.Outline, Palette.Shadow, Palette.Purple, Palette.PurpleLight);
    private static readonly Material s_gem = new(Palette.WaterDeep, Palette.Water, Palette.WaterLight, Palette.Foam);
    private static readonly Material s_ruby = new(Palette.RoofDark, Palette.RoofDark, Palette.Roof, Palette.RoofLight);
    private static readonly Material s_emerald = new(Palette.LeafDeep, Palette.GrassDark, Palette.Grass, Palette.Lime);

    /// <summary>One worn item: its layer name in the equipment sheet, its category and the words of its name.</summary>
    internal readonly record struct WornItem(string Layer, string Category, string Name);

    /// <summary>The content's equipment items that are drawn, sorted by layer name (stable output).</summary>
    public static List<WornItem> ReadEquipment(string contentFolder)
    {
        // Keyed by layer name: items that share a picture end up as one layer, with the later file
        // replacing the earlier. Ordinal sorting keeps the rows independent of the order in which
        // the disk lists the files.
        var worn = new SortedDictionary<string, WornItem>(StringComparer.Ordinal);
        string folder = Path.Combine(contentFolder, "items", "equipment");
        if (!Directory.Exists(folder))
        {
            return [];
        }
        foreach (string file in Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories))
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
            JsonElement root = doc.RootElement;
            // A missing category becomes an empty string, which is not in the drawn set, so the
            // item is skipped.
            string category = root.TryGetProperty("category", out JsonElement c) ? c.GetString() ?? "" : "";
            if (!s_drawnCategories.Contains(category))
            {
                continue;
            }
            string? layer = null;
            // The sprite list takes precedence and only its first entry counts. If that entry is
            // not under "equipment/", the item is skipped; its image is not tried instead.
            if (root.TryGetProperty("sprites", out JsonElement sprites) && sprites.ValueKind == JsonValueKind.Array && sprites.GetArrayLength() > 0)
            {
                string first = sprites[0].GetString() ?? "";
                if (first.StartsWith(EquipmentName + "/", StringComparison.Ordinal))
                {
                    // Cuts the name and the slash, 10 characters: "equipment/iron_helm" becomes
                    // "iron_helm".
                    layer = first[(EquipmentName.Length + 1)..];
                }
            }
            else if (root.TryGetProperty("image", out JsonElement image) && image.GetString() is { Length: > 0 } picture)
            {
                // "item_iron_helm" becomes "iron_helm"; a picture without the prefix is used as it
                // is.
                layer = picture.StartsWith("item_", StringComparison.Ordinal) ? picture[5..] : picture;
            }
            if (layer != null)
            {
                // The name used to choose shape and material comes from the file name, not from
                // the picture. It is lowercased because the word tests are case-sensitive.
                worn[layer] = new WornItem(layer, category, Path.GetFileNameWithoutExtension(file).ToLowerInvariant());
            }
        }
        return [.. worn.Values];
    }

    public static Atlas BuildEquipment(IReadOnlyList<WornItem> items)
    {
        // At least one row is reserved, so an empty item list still gives an image with a height.
        var atlas = new Atlas(EquipmentName, FrameWidth * WalkFrames * Facings.Length, FrameHeight * Math.Max(1, items.Count));
        for (int row = 0; row < items.Count; row++)
        {
            WornItem item = items[row];
            Material m = MaterialOf(item.Name);
            AddLayer(atlas, item.Layer, row, (c, f, p) => DrawWorn(c, f, p, item, m), outlineOverBody: false);
        }
        return atlas;
    }

    /// <summary>
    /// Matches anywhere in the name, not whole words, so "gold" is also found in "golden".
    /// </summary>
    private static bool Has(string name, string word) => name.Contains(word, StringComparison.Ordinal);

    /// <summary>
    /// The first match wins, so the order of the arms is a rule: "steel_knight_helm" is knight's
    /// metal because that arm comes before steel, and "gold_ruby_necklace" is ruby. A name without
    /// a known word becomes leather.
    /// </summary>
    private static Material MaterialOf(string name) => name switch
    {
        _ when Has(name, "bronze") || Has(name, "copper") => s_bronze,
        _ when Has(name, "knight") || Has(name, "champion") || Has(name, "silver") => s_knight,
        _ when Has(name, "steel") => Material.Steel,
        _ when Has(name, "iron") => s_iron,
        _ when Has(name, "cotton") => Material.Linen,
        _ when Has(name, "linen") => Material.Plaster,
        _ when Has(name, "silk") => s_silk,
        _ when Has(name, "arcane") || Has(name, "sapphire") => s_arcane,
        _ when Has(name, "ruby") || Has(name, "dragon") => s_ruby,
        _ when Has(name, "emerald") || Has(name, "wanderer") => s_emerald,
        _ when Has(name, "gold") => Material.GoldTrim,
        _ when Has(name, "rawhide") || Has(name, "rope") || Has(name, "bead") => Material.Thatch,
        _ when Has(name, "nightstalker") => s_night,
        _ when Has(name, "shadow") => s_shadowed,
        _ when Has(name, "traveller") => Material.RedCloth,
        _ when Has(name, "oak") || Has(name, "wooden") => Material.Bark,
        _ => Material.Leather,
    };

    /// <summary>
    /// Draws one item on one frame. The categories that reach the default case are the weapon ones,
    /// because ReadEquipment lets through only the drawn set; a new category added there needs a
    /// case here, or it will be drawn as a blade.
    /// </summary>
    private static void DrawWorn(Canvas c, Facing facing, Pose p, WornItem item, Material m)
    {
        string n = item.Name;
        switch (item.Category)
        {
            case "Head" or "HeadVisual":
                DrawHeadgear(c, facing, p, n, m);
                break;
            case "Chest" or "ChestVisual":
                DrawChest(c, facing, p, n, m);
                break;
            case "Legs":
                // Uses the body's own leg shape, so the trousers follow the stride without numbers
                // of their own.
                c.Paint(Legs(facing, p), m);
                break;
            case "Hands":
                // With the rim off, corner pixels get the shade instead of the dark colour, which
                // would swallow much of so small a shape.
                c.Paint(Hands(facing, p), m, rim: false);
                c.PaintFlat(ArmCuffs(facing, p), m.Shade);
                break;
            case "Feet":
                c.Paint(Shoes(facing, p), m, rim: false);
                c.PaintFlat(Ankles(facing, p), m.Base);
                break;
            case "Cloak":
                DrawCloak(c, facing, p, m);
                break;
            case "Belt":
                // The side view is narrower: columns 5 to 10, against 4 to 11 from the front and
                // the back.
                c.Fill(facing == Facing.Left ? 5 : 4, p.TorsoTop + 5, facing == Facing.Left ? 6 : 8, 1, m.Shade);
                if (facing == Facing.Down)
                {
                    c.Set(7, p.TorsoTop + 5, m.Light);
                }
                break;
            case "Necklace":
                // From the front this is a small V: columns 6 and 9 on the top row, 7 and 8 one
                // row lower. From the back nothing is drawn.
                if (facing == Facing.Down)
                {
                    c.Set(6, p.TorsoTop, m.Base);
                    c.Set(9, p.TorsoTop, m.Base);
                    c.Set(7, p.TorsoTop + 1, m.Light);
                    c.Set(8, p.TorsoTop + 1, m.Light);
                }
                else if (facing == Facing.Left)
                {
                    c.Set(5, p.TorsoTop + 1, m.Light);
                }
                break;
            case "Bracelet":
                // Covers the same pixels as the glove cuffs but in the light colour, so it still
                // shows when worn over gloves of the same material.
                c.PaintFlat(ArmCuffs(facing, p), m.Light);
                break;
            case "Shield" or "ShieldVisual":
                DrawShield(c, facing, p, m);
                break;
            default:
                DrawWeapon(c, facing, p, item.Category, m);
                break;
        }
    }

    /// <summary>The bottom row of each arm, just above the hands.</summary>
    private static Shape ArmCuffs(Facing facing, Pose p)
    {
        int t = p.TorsoTop;
        if (facing == Facing.Left)
        {
            // From the side the cuff swings two pixels per step: Step 1 puts it on columns 5 and
            // 6, Step -1 on 9 and 10.
            return NewShape().Rect(7 - p.Step * 2, t + 4, 2, 1);
        }
        return NewShape().Rect(3, t + 4, 1, 1).Rect(12, t + 4, 1, 1);
    }

    /// <summary>The row of each leg just above the shoe.</summary>
    private static Shape Ankles(Facing facing, Pose p)
    {
        var s = NewShape();
        var legs = Legs(facing, p);
        for (int x = 0; x < FrameWidth; x++)
        {
            // Scans each column from the bottom and keeps only the first leg pixel it meets. That
            // follows each foot when one is raised, and a column without a leg stays empty.
            for (int y = FrameHeight - 1; y >= 0; y--)
            {
                if (legs[x, y])
                {
                    s[x, y] = true;
                    break;
                }
            }
        }
        return s;
    }

    /// <summary>
    /// The kind is tested in the order hood, cap, helm. Hood and cap return early, so a name with
    /// neither word is drawn as a helm.
    /// </summary>
    private static void DrawHeadgear(Canvas c, Facing facing, Pose p, string name, Material m)
    {
        int y = p.HeadTop;
        bool side = facing == Facing.Left;
        // The dome shared by hood and helm: 6, 8 and then 10 pixels wide, from one row above the
        // head's top downwards.
        var s = NewShape().Span(y - 1, 5, 10).Span(y, 4, 11).Rect(3, y + 1, side ? 10 : 10, 2);
        if (Has(name, "hood"))
        {
            // A hood falls to the shoulders and leaves the face open.
            s.Rect(2, y + 1, 12, 2);
            // From the front, flaps on columns 2 to 3 and 12 to 13 leave 4 to 11 open for the
            // face. From the back the cloth covers the full width, and from the side only the
            // columns behind the face.
            if (facing == Facing.Down)
            {
                s.Rect(2, y + 3, 2, 6).Rect(12, y + 3, 2, 6);
            }
            else if (facing == Facing.Up)
            {
                s.Rect(2, y + 3, 12, 6);
            }
            else
            {
                s.Rect(7, y + 3, 7, 6);
            }
            s.Span(y - 2, 6, 9);
            c.Paint(s, m);
            c.Set(side ? 5 : 7, y - 1, m.Light);
            return;
        }
        if (Has(name, "cap"))
        {
            // Starts a new shape instead of adding to the dome, because a cap is one row
            // shallower.
            s = NewShape().Span(y - 1, 5, 10).Span(y, 4, 11).Span(y + 1, 3, 12);
            if (side)
            {
                // The figure looks left, so the peak sticks out to columns 1 to 4, in front of the
                // face.
                s.Span(y + 2, 1, 4);
            }
            c.Paint(s, m);
            c.Fill(side ? 4 : 3, y + 1, side ? 9 : 10, 1, m.Shade);
            return;
        }
        // A helm: a dome over the hair with a rim, cheek guards and, from the front, a nose guard.
        s.Span(y + 3, 3, 4).Span(y + 3, 11, 12);
        // The back view covers the hair across the full width. The side view covers columns 8 to
        // 12 only, so the face on the left stays visible.
        if (facing == Facing.Up)
        {
            s.Rect(3, y + 3, 10, 3);
        }
        else if (side)
        {
            s.Rect(8, y + 3, 5, 3);
        }
        c.Paint(s, m);
        // The rim line and the nose guard come after Paint, which would otherwise cover them with
        // the dome's colours.
        c.Fill(3, y + 2, 10, 1, m.Shade);
        if (facing == Facing.Down)
        {
            c.Set(7, y + 3, m.Base);
            c.Set(8, y + 3, m.Base);
            c.Set(7, y + 4, m.Shade);
            c.Set(8, y + 4, m.Shade);
        }
        // The knight's plume stands above the dome, on the second and third row over the head's
        // top. If the pose leaves no room there, Canvas.Set drops the pixels.
        if (Has(name, "knight"))
        {
            c.Set(side ? 9 : 7, y - 2, Palette.Roof);
            c.Set(side ? 10 : 8, y - 2, Palette.Roof);
            c.Set(side ? 10 : 8, y - 3, Palette.RoofLight);
        }
    }

    private static void DrawChest(Canvas c, Facing facing, Pose p, string name, Material m)
    {
        int t = p.TorsoTop;
        bool side = facing == Facing.Left;
        // A robe replaces the usual torso and arms completely and returns, so the name tests
        // further down do not apply to it.
        if (Has(name, "robe"))
        {
            // The skirt's top moves with Bob but its hem stays on row 21: Bob 0 fills rows 18 to
            // 21, Bob 1 rows 19 to 21. From the side it widens with the stride, from columns 4 to
            // 10 at rest to 4 to 11 at Step 1 and 5 to 12 at Step -1.
            var robe = side
                ? NewShape().Rect(5, t, 6, 7).Rect(4 - Math.Min(p.Step, 0), 18 + p.Bob, 7 + Math.Abs(p.Step), 22 - 18 - p.Bob)
                : NewShape().Rect(4, t, 8, 7).Rect(3, 18 + p.Bob, 10, 22 - 18 - p.Bob);
            c.Paint(robe, m);
            // The arms are widened by one here to make loose sleeves; other chest pieces use the
            // body's arm width.
            c.Paint(Arms(facing, p, widen: 1), m);
            // The sash lies on the same row and columns as a belt item, so a belt layered above
            // covers it exactly.
            c.Fill(side ? 5 : 4, t + 5, side ? 6 : 8, 1, m.Dark);
            if (facing == Facing.Down)
            {
                c.Fill(7, t + 1, 2, 4, m.Light);
            }
            return;
        }
        c.Paint(Torso(facing, p), m);
        c.Paint(Arms(facing, p), m);
        if (Has(name, "cuirass"))
        {
            // From the side the shoulder plate shifts two pixels per step like the arm cuff and is
            // one pixel wider on each side: at Step 1 it covers columns 4 to 7 over a cuff on 5
            // and 6.
            var pauldrons = side ? NewShape().Rect(6 - p.Step * 2, t, 4, 2) : NewShape().Rect(2, t, 3, 2).Rect(11, t, 3, 2);
            c.Paint(pauldrons, m);
            if (facing == Facing.Down)
            {
                c.Set(7, t + 2, m.Light);
                c.Set(8, t + 3, m.Light);
                c.Fill(5, t + 6, 6, 1, m.Shade);
            }
        }
        else if (Has(name, "armor") || Has(name, "jerkin"))
        {
            // Leather: laced down the front.
            if (facing == Facing.Down)
            {
                // Each pass sets one pixel on column 7 and one on column 8 a row lower. Three
                // passes make a zigzag from t + 1 to t + 6.
                for (int yy = t + 1; yy < t + 6; yy += 2)
                {
                    c.Set(7, yy, m.Dark);
                    c.Set(8, yy + 1, m.Dark);
                }
            }
        }
    }

    private static void DrawCloak(Canvas c, Facing facing, Pose p, Material m)
    {
        int t = p.TorsoTop;
        switch (facing)
        {
            case Facing.Up:
                // The back view shows the whole cloak, with a shaded fold down the middle and a
                // slightly narrower hem.
                c.Paint(NewShape().Rect(3, t - 1, 10, 9).Span(t + 8, 4, 11).Span(t + 9, 4, 11), m);
                c.Fill(7, t + 1, 1, 7, m.Shade);
                break;
            case Facing.Down:
                // From the front only a collar and a strip on each side are drawn, so the chest
                // piece stays visible between them.
                c.Paint(NewShape().Span(t - 1, 4, 11).Rect(2, t, 2, 8).Rect(12, t, 2, 8), m);
                c.Set(7, t - 1, Palette.Gold);
                break;
            default:
                // The figure looks left, so the cloth hangs on the high columns, behind the back,
                // and trails one column further at the hem.
                c.Paint(NewShape().Span(t - 1, 6, 10).Rect(10, t, 3, 9).Span(t + 9, 11, 13), m);
                break;
        }
    }

    private static void DrawShield(Canvas c, Facing facing, Pose p, Material m)
    {
        int t = p.TorsoTop;
        // The shield is at the side of the body from the front and flat on the back from behind.
        // From the side it moves one pixel per step, half the swing of the arm.
        Shape s = facing switch
        {
            Facing.Down => NewShape().Rect(1, t + 1, 4, 5).Span(t + 6, 2, 3),
            Facing.Up => NewShape().Rect(5, t, 6, 6).Span(t + 6, 6, 9),
            _ => NewShape().Rect(3 - p.Step, t + 1, 4, 6).Span(t + 7, 4 - p.Step, 5 - p.Step),
        };
        c.Paint(s, m);
        // A metal band across and a boss in the middle, so a wooden shield reads against leather.
        int cx = facing == Facing.Down ? 2 : facing == Facing.Up ? 7 : 4 - p.Step;
        // Only pixels inside the shield's shape are recoloured, so the band ends at the edge in
        // every facing.
        for (int x = 0; x < FrameWidth; x++)
        {
            if (s[x, t + 3])
            {
                c.Set(x, t + 3, Palette.GreyLight);
            }
        }
        // The boss is set after the band, because it lies on the same row and would be painted
        // over.
        c.Set(cx, t + 3, Palette.White);
        c.Set(cx + 1, t + 3, Palette.Grey);
    }

    private static void DrawWeapon(Canvas c, Facing facing, Pose p, string category, Material m)
    {
        int t = p.TorsoTop;
        // The hand that holds it: the right one from the front and the back, the near one from the side.
        int hx = facing == Facing.Left ? 7 - p.Step * 2 : facing == Facing.Up ? 3 : 12;
        // One row below the cuffs, level with the hand.
        int hy = t + 5;
        // Only staff and dagger have their own form; the other weapon categories are drawn as a
        // sword of length 8.
        bool staff = category == "WeaponStaff";
        bool dagger = category == "WeaponDagger";
        int length = staff ? 14 : dagger ? 4 : 8;
        // Moves the weapon one pixel outwards from the hand, so it does not cover the arm: column
        // 13 from the front, 2 from the back.
        int x = facing == Facing.Left ? hx - 1 : hx + (facing == Facing.Up ? -1 : 1);
        if (staff)
        {
            // A pole through the hand from the feet to above the head, a gem on top.
            for (int yy = hy - 10; yy <= Math.Min(22, hy + 4); yy++)
            {
                // Every third row is darker, counted in frame rows and not from the hand, so the
                // bands keep their rows when the body bobs.
                c.Set(x, yy, yy % 3 == 0 ? m.Shade : m.Base);
            }
            // The gem has fixed colours, so the item's material only shows on the pole.
            c.Set(x, hy - 11, Palette.WaterLight);
            c.Set(x - 1, hy - 10, Palette.Water);
            c.Set(x + 1, hy - 10, Palette.Water);
            c.Set(x, hy - 12, Palette.Foam);
            return;
        }
        // A blade held upright: grip and guard at the hand, the blade above it.
        c.Set(x, hy, Palette.WoodDark);
        // The guard is three pixels wide, one row above the grip.
        c.Set(x - 1, hy - 1, m.Shade);
        c.Set(x, hy - 1, m.Base);
        c.Set(x + 1, hy - 1, m.Shade);
        // Counted upwards from the hand: a sword fills hy - 2 to hy - 7 and a dagger hy - 2 to hy
        // - 3, with the last pixel in the shade colour as the tip.
        for (int i = 2; i < length; i++)
        {
            c.Set(x, hy - i, i == length - 1 ? m.Shade : Palette.GreyLight);
        }
        // The glint is on hy - 3, which on a dagger is the tip, so daggers go without it; so does
        // the back view.
        if (!dagger && facing != Facing.Up)
        {
            c.Set(x, hy - 3, Palette.White);
        }
    }
}
