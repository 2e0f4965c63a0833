/*
 * Reads the item definitions and draws one icon for each distinct image name they use. Build first
 * collects the images into a sorted dictionary, then gives each a cell and passes its kind,
 * category, name and tint to Draw. Draw picks a picture by category first and falls back to kind
 * and words of the name, while MaterialOf and GemOf turn the name into colours. The drawing
 * methods build shapes and paint them onto the canvas in layers, back to front, and Build outlines
 * the finished icon. No state is kept between icons.
 */
using System.Text.Json;

namespace Quorvale.ArtGen;

/// <summary>
/// The item icons: one 16 x 16 frame per image name that an item definition under content/items
/// names, drawn from what the definition is (its kind and category, or a word of its name) in the
/// material its name starts with. Frames are named after the image ("item_bronze_sword").
/// </summary>
internal static class ItemSheet
{
    public const int Cell = 16;
    private const int Columns = 16;

    public static Atlas Build(string itemsFolder)
    {
        // The ordinal sort by image name fixes the cell order, whatever folder a definition sits
        // in. A new image shifts the cells after it, so a frame should be found by its name and
        // not by its position.
        var icons = new SortedDictionary<string, (string Kind, string Category, string Name, uint Tint)>(StringComparer.Ordinal);
        // Enumeration order is not guaranteed by the file system, so the paths are sorted. This
        // matters when two definitions share an image: the first path in ordinal order decides how
        // it looks.
        foreach (string file in Directory.EnumerateFiles(itemsFolder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
            // The root has to be a JSON object; the property lookups below throw on an array or a
            // bare value.
            JsonElement e = doc.RootElement;
            string image = Text(e, "image");
            // Definitions without an image get no icon, and later ones that reuse an image are
            // skipped even if their name or colour differs.
            if (image.Length == 0 || icons.ContainsKey(image))
            {
                continue;
            }
            // A missing name falls back to the file name, while a JSON null becomes an empty
            // string. A number or another type throws here, unlike in Text.
            string name = e.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "" : Path.GetFileNameWithoutExtension(file);
            icons[image] = (Text(e, "kind"), Text(e, "category"), name, TintOf(e));
        }
        // Rounds up to full rows, so 17 icons need (17 + 15) / 16 = 2. The minimum of 1 keeps the
        // sheet from having no height when no images are found.
        int rows = Math.Max(1, (icons.Count + Columns - 1) / Columns);
        var atlas = new Atlas("items", Columns * Cell, rows * Cell);
        int i = 0;
        foreach ((string image, (string kind, string category, string name, uint tint)) in icons)
        {
            Canvas c = atlas.Add(image, i % Columns * Cell, i / Columns * Cell, Cell, Cell, Cell / 2, Cell / 2);
            Draw(c, kind, category, name, tint);
            // Runs once after the whole picture is painted, so the parts of an icon share one
            // outline.
            c.Outline(Palette.Outline);
            i++;
        }
        return atlas;
    }

    /// <summary>
    /// Treats a missing property and one that is not a string alike, as an empty text, so the
    /// callers need no null checks.
    /// </summary>
    private static string Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    // The authored name colour (potions carry theirs), as a palette-free RGBA; 0 when none.
    private static uint TintOf(JsonElement e)
    {
        if (!e.TryGetProperty("color", out JsonElement c))
        {
            // Zero cannot clash with a real colour, since the return below always sets the low
            // alpha byte to 255.
            return 0;
        }
        // Scales a 0 to 1 channel to a byte, with values outside that range clamped. Red 1, green
        // 0.5 and blue 0 become 0xFF8000FF, because 127.5 rounds to the even 128. A colour that
        // lacks one of the three channels throws.
        uint Byte(string p) => (uint)Math.Clamp(Math.Round(c.GetProperty(p).GetDouble() * 255), 0, 255);
        return Byte("r") << 24 | Byte("g") << 16 | Byte("b") << 8 | 0xFF;
    }

    /// <summary>
    /// The category switch returns on a match, so kind and name count only for items whose category
    /// is not listed. In the chain after it the first match wins, which makes the order of the
    /// tests matter: a name containing Potion gives a bottle even when a later test would match
    /// too. The comparisons are case-sensitive. What matches nothing becomes a plain square in the
    /// item's material.
    /// </summary>
    private static void Draw(Canvas c, string kind, string category, string name, uint tint)
    {
        Material m = MaterialOf(name);
        switch (category)
        {
            case "WeaponSword": Sword(c, m, 11); return;
            case "WeaponDagger": Sword(c, m, 7); return;
            case "WeaponStaff": Staff(c, m, name); return;
            case "Head": Helmet(c, m, name); return;
            case "Chest": Body(c, m, 12); return;
            case "Legs": Legs(c, m); return;
            case "Hands": Gloves(c, m); return;
            case "Feet": Boots(c, m); return;
            case "Shield": Shield(c, m); return;
            case "Ring": Ring(c, m, GemOf(name)); return;
            case "Necklace": Necklace(c, m, GemOf(name)); return;
            case "Belt": Belt(c, m); return;
            case "Bracelet": Bracelet(c, m, GemOf(name)); return;
            // A cloak uses the chest picture one row longer and ignores the material from its
            // name, apart from the Wanderer prefix.
            case "Cloak": Body(c, name.StartsWith("Wanderer", StringComparison.Ordinal) ? Material.Robe : Material.Cloak, 13); return;
            case "Ammo": Ammo(c, m, name.Contains("Knives", StringComparison.Ordinal)); return;
        }
        if (kind == "PotionItem" || name.Contains("Potion", StringComparison.Ordinal))
        {
            // The first word sets the bottle size: Minor 0, Greater 2, anything else 1. An item
            // without a colour of its own gets the red of Palette.Roof.
            Potion(c, tint == 0 ? Palette.Roof : tint, name.StartsWith("Greater", StringComparison.Ordinal) ? 2 : name.StartsWith("Minor", StringComparison.Ordinal) ? 0 : 1);
        }
        else if (kind == "ResetAttributePoint")
        {
            Potion(c, tint == 0 ? Palette.Roof : tint, 1);
        }
        else if (kind == "LootBoxItem")
        {
            Box(c);
        }
        else if (name.Contains("Unbind", StringComparison.Ordinal) || kind is "WarpItem" or "LaunchSpellItem" or "MonsterScrollItem" or "ExtendBankItem")
        {
            Scroll(c);
        }
        else if (kind is "UpgradeSkillItem" or "ResetSpellsPoints")
        {
            Book(c, kind == "ResetSpellsPoints" ? Material.RoofSlate : Material.Robe);
        }
        else if (name.Contains("Diamond", StringComparison.Ordinal))
        {
            Gem(c, 8, 8, 5, GemOf(name));
        }
        else if (name.Contains("Pelt", StringComparison.Ordinal))
        {
            c.Paint(new Shape(Cell, Cell).Ellipse(8, 8.5f, 6, 5).Rect(2, 4, 2, 3).Rect(12, 4, 2, 3).Rect(7, 12, 2, 3), Material.Leather);
        }
        else if (kind == "PetItem")
        {
            // A paw print in the pet's colour: the pad and four toes.
            Material fur = name.Contains("Golden", StringComparison.Ordinal) ? Material.GoldTrim
                : name.Contains("Dew", StringComparison.Ordinal) ? Material.RoofSlate : Material.RoofTiles;
            c.Paint(new Shape(Cell, Cell).Ellipse(8, 10.5f, 3.5f, 3f), fur);
            for (int k = 0; k < 4; k++)
            {
                // The toes stand three pixels apart at x = 3.5, 6.5, 9.5 and 12.5; the two middle
                // ones sit two pixels higher, which makes the arc of a paw.
                c.Paint(new Shape(Cell, Cell).Ellipse(3.5f + k * 3, k is 1 or 2 ? 4 : 6, 1.4f, 1.6f), fur);
            }
        }
        else if (kind == "MountItem")
        {
            // A horseshoe, its nails showing.
            Material shoe = name.Contains("Ram", StringComparison.Ordinal) ? Material.Steel : Material.GoldTrim;
            var ring = new Shape(Cell, Cell).Ellipse(8, 8, 6, 6);
            // The rectangle joins the round hole to the bottom edge, columns 6 to 9, and so opens
            // the ring into a horseshoe.
            var hole = new Shape(Cell, Cell).Ellipse(8, 8, 3, 3).Rect(6, 9, 4, 7);
            for (int y = 0; y < Cell; y++)
            {
                for (int x = 0; x < Cell; x++)
                {
                    if (hole[x, y])
                    {
                        ring.Clear(x, y);
                    }
                }
            }
            c.Paint(ring, shoe);
            // Columns 4 and 11 lie on the two arms, between the hole's radius of 3 and the outer
            // radius of 6.
            c.Set(4, 7, Palette.Outline);
            c.Set(11, 7, Palette.Outline);
        }
        else if (name.Contains("brush", StringComparison.Ordinal))
        {
            // A brush: a wooden handle and a tuft dipped in colour.
            c.Paint(new Shape(Cell, Cell).Rect(7, 2, 2, 8), Material.WoodPlank);
            c.Paint(new Shape(Cell, Cell).Rect(5, 10, 6, 4), name.StartsWith("Pet", StringComparison.Ordinal) ? Material.Robe : Material.RedCloth);
        }
        else if (name.Contains("rename", StringComparison.Ordinal))
        {
            Scroll(c);
        }
        else if (kind == "VegetalItem")
        {
            // A little pouch with three seeds spilling out.
            c.Paint(new Shape(Cell, Cell).Ellipse(7, 9, 4.5f, 4).Rect(5, 3, 4, 3), Material.Leather);
            c.Fill(5, 5, 4, 1, Palette.Gold);
            for (int k = 0; k < 3; k++)
            {
                // The remainder makes the seeds zigzag: (11, 8), (13, 10), (11, 12).
                c.Paint(new Shape(Cell, Cell).Ellipse(11 + k % 2 * 2, 8 + k * 2, 1.5f, 1.2f), Material.GoldTrim, rim: false);
            }
        }
        else if (name == "Sunroot")
        {
            // A golden root with its green top.
            c.Paint(new Shape(Cell, Cell).Ellipse(8, 9.5f, 3.5f, 4.5f).Rect(7, 13, 2, 2), Material.GoldTrim);
            c.Paint(new Shape(Cell, Cell).Ellipse(6, 3.5f, 2, 1.5f).Ellipse(10, 3.5f, 2, 1.5f), Material.Leaves);
        }
        else if (name == "Gold")
        {
            for (int k = 0; k < 3; k++)
            {
                // Each coin is painted on its own, two rows higher and three columns further right
                // than the last, so it overlaps the one before and keeps its own shading.
                c.Paint(new Shape(Cell, Cell).Ellipse(5 + k * 3, 11 - k * 2, 3.5f, 2.5f), Material.GoldTrim);
            }
        }
        else
        {
            c.Paint(new Shape(Cell, Cell).Rect(4, 4, 8, 8), m);
        }
    }

    /// <summary>
    /// Looks at the first word only and needs an exact match, apostrophe included: "Knight's Helm"
    /// gives gold trim, but "Knight Helm" gives stone. Splitting an empty name still yields one
    /// empty word, so the index is valid and the result is stone.
    /// </summary>
    private static Material MaterialOf(string name)
    {
        string first = name.Split(' ')[0];
        return first switch
        {
            "Bronze" or "Copper" => new(Palette.WoodDark, Palette.Dirt, Palette.DirtLight, Palette.Sand),
            "Iron" or "Steel" or "Silver" or "Studded" => Material.Steel,
            "Knight's" or "Gold" or "Champion" => Material.GoldTrim,
            "Rawhide" or "Leather" or "Hunter" or "Rope" => Material.Leather,
            "Shadow" or "Nightstalker" => Material.Trousers,
            "Cotton" or "Linen" => Material.Linen,
            "Silk" or "Arcane" => Material.Robe,
            "Wooden" or "Oak" or "Bead" => Material.WoodPlank,
            "Dragon" or "Ruby" => Material.RedCloth,
            _ => Material.Stone,
        };
    }

    /// <summary>
    /// Searches the whole name, unlike MaterialOf, so the stone may stand anywhere in it. The tests
    /// run in order: a name with both Ruby and Emerald counts as ruby. Names without a listed stone
    /// get the Robe colours.
    /// </summary>
    private static Material GemOf(string name) =>
        name.Contains("Ruby", StringComparison.Ordinal) ? Material.RedCloth
        : name.Contains("Sapphire", StringComparison.Ordinal) || name.Contains("Blue", StringComparison.Ordinal) ? Material.RoofSlate
        : name.Contains("Emerald", StringComparison.Ordinal) ? Material.Leaves
        : Material.Robe;

    /// <summary>
    /// The length moves the guard and grip as well as the blade's end. A dagger of 7 has its blade
    /// on rows 2 to 8, which puts the guard around (6, 9) and the grip from row 10. At 11 the guard
    /// already starts in column 0, so there is no room for a longer blade.
    /// </summary>
    private static void Sword(Canvas c, Material blade, int length)
    {
        // A blade up to the top right, cross guard and grip to the bottom left.
        var s = new Shape(Cell, Cell);
        for (int k = 0; k < length; k++)
        {
            s[13 - k, 2 + k] = true;
            s[12 - k, 2 + k] = true;
        }
        c.Paint(s, blade);
        int gx = 13 - length, gy = 2 + length;
        // The guard's upper row is the blade's last row, so the two join without a gap.
        c.Paint(new Shape(Cell, Cell).Span(gy - 1, gx - 2, gx + 1).Span(gy, gx - 1, gx + 2), Material.GoldTrim);
        c.Paint(new Shape(Cell, Cell).Rect(gx - 2, gy + 1, 2, 2).Rect(gx - 3, gy + 2, 2, 1), Material.Leather);
    }

    private static void Staff(Canvas c, Material m, string name)
    {
        var shaft = new Shape(Cell, Cell);
        for (int k = 0; k < 11; k++)
        {
            // Multiplying before the integer division spreads the slant over the shaft: x runs
            // from 4 to 4 + 80 / 11 = 11 while y climbs from 15 to 5.
            shaft[4 + k * 8 / 11, 15 - k] = true;
        }
        c.Paint(shaft, Material.Bark, rim: false);
        // Painted after the shaft, so the stone covers its upper end.
        Gem(c, 12, 4, 3, name.StartsWith("Arcane", StringComparison.Ordinal) || name.StartsWith("Silk", StringComparison.Ordinal) ? Material.Robe : Material.RoofSlate);
    }

    private static void Helmet(Canvas c, Material m, string name)
    {
        var s = new Shape(Cell, Cell).Ellipse(8, 9, 6, 6);
        for (int y = 11; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                // Cuts the ellipse off from row 11 down and leaves a dome. The brim and hood are
                // added after this loop, as it would erase their lower rows.
                s[x, y] = false;
            }
        }
        s.Rect(2, 9, 12, 3);
        if (name.EndsWith("Hood", StringComparison.Ordinal))
        {
            s.Rect(3, 11, 10, 3);
        }
        c.Paint(s, m);
        c.PaintFlat(new Shape(Cell, Cell).Rect(5, 9, 6, 2), Palette.Outline);
    }

    /// <summary>
    /// The length counts from row 1, while the torso starts on row 3 and is length - 2 rows high:
    /// 12 ends on row 12, 13 on row 13. The sleeves stay the same.
    /// </summary>
    private static void Body(Canvas c, Material m, int length)
    {
        var s = new Shape(Cell, Cell).Rect(4, 3, 8, length - 2).Rect(1, 3, 3, 5).Rect(12, 3, 3, 5);
        // Notches a neckline two pixels wide and two deep; it has to follow the rectangles that
        // would fill it again.
        s.Clear(7, 3).Clear(8, 3).Clear(7, 4).Clear(8, 4);
        c.Paint(s, m);
    }

    private static void Legs(Canvas c, Material m) =>
        c.Paint(new Shape(Cell, Cell).Rect(4, 2, 8, 3).Rect(4, 5, 3, 9).Rect(9, 5, 3, 9), m);

    private static void Gloves(Canvas c, Material m)
    {
        c.Paint(new Shape(Cell, Cell).Rect(4, 6, 8, 7).Rect(4, 3, 2, 3).Rect(7, 2, 2, 4).Rect(10, 3, 2, 3).Rect(12, 7, 2, 3), m);
        c.Paint(new Shape(Cell, Cell).Rect(4, 13, 8, 2), Material.Leather);
    }

    private static void Boots(Canvas c, Material m) =>
        c.Paint(new Shape(Cell, Cell).Rect(3, 2, 5, 9).Rect(3, 11, 9, 3).Rect(9, 4, 4, 6).Rect(9, 10, 6, 3), m);

    private static void Shield(Canvas c, Material m)
    {
        // The rectangle squares off the shoulders, and the ellipse supplies the rounded lower end.
        var s = new Shape(Cell, Cell).Rect(3, 2, 10, 7).Ellipse(8, 8, 5, 7);
        c.Paint(s, m);
        c.Paint(new Shape(Cell, Cell).Rect(7, 3, 2, 10).Rect(4, 6, 8, 2), Material.GoldTrim, rim: false);
    }

    private static void Ring(Canvas c, Material band, Material gem)
    {
        var s = new Shape(Cell, Cell).Ellipse(8, 10, 5, 4.5f);
        var hole = new Shape(Cell, Cell).Ellipse(8, 10, 3, 2.5f);
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                if (hole[x, y])
                {
                    // Cuts the finger hole before painting, so the band is shaded as a ring and
                    // the pixels in the hole stay untouched.
                    s[x, y] = false;
                }
            }
        }
        c.Paint(s, band);
        // The stone comes after the band and overlaps its top edge, which makes it look set into
        // the ring.
        Gem(c, 8, 5, 2.5f, gem);
    }

    private static void Necklace(Canvas c, Material chain, Material gem)
    {
        var s = new Shape(Cell, Cell);
        for (int k = 0; k <= 10; k++)
        {
            double a = Math.PI * k / 10;
            // Eleven points on a half ellipse hang from (2, 2) through (8, 9) to (14, 2). They do
            // not all touch, since (2, 2) is followed by (2, 4), so the chain looks dotted.
            s[(int)Math.Round(8 - 6 * Math.Cos(a)), (int)Math.Round(2 + 7 * Math.Sin(a))] = true;
        }
        c.Paint(s, chain, rim: false);
        Gem(c, 8, 11, 3, gem);
    }

    private static void Belt(Canvas c, Material m)
    {
        c.Paint(new Shape(Cell, Cell).Rect(1, 6, 14, 4), m);
        c.Paint(new Shape(Cell, Cell).Rect(6, 5, 4, 6), Material.GoldTrim);
        c.PaintFlat(new Shape(Cell, Cell).Rect(7, 7, 2, 2), Palette.Outline);
    }

    private static void Bracelet(Canvas c, Material band, Material gem)
    {
        var s = new Shape(Cell, Cell).Ellipse(8, 8, 6, 4);
        // The hole sits half a pixel above the band's centre, so the band is 1.5 thick at the top
        // and 2.5 at the bottom, where the stone goes.
        var hole = new Shape(Cell, Cell).Ellipse(8, 7.5f, 4, 2);
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                if (hole[x, y])
                {
                    s[x, y] = false;
                }
            }
        }
        c.Paint(s, band);
        Gem(c, 8, 11, 2, gem);
    }

    private static void Ammo(Canvas c, Material m, bool knives)
    {
        for (int k = 0; k < 3; k++)
        {
            // Columns 4, 7 and 10: the arrow heads and feathers, three wide and starting at x - 1,
            // meet side by side without overlapping.
            int x = 4 + k * 3;
            if (knives)
            {
                c.Paint(new Shape(Cell, Cell).Rect(x, 2, 2, 8), Material.Steel);
                c.Paint(new Shape(Cell, Cell).Rect(x, 10, 2, 4), Material.Leather);
            }
            else
            {
                c.Paint(new Shape(Cell, Cell).Rect(x, 4, 1, 10), Material.WoodPlank, rim: false);
                c.Paint(new Shape(Cell, Cell).Rect(x - 1, 2, 3, 2), Material.Steel);
                c.Paint(new Shape(Cell, Cell).Rect(x - 1, 12, 3, 2), Material.RedCloth, rim: false);
            }
        }
    }

    /// <summary>
    /// The radius grows with the size (3.5, 4.5, 5.5) and the centre rises with it, so every bottle
    /// rests at 14.5. At size 1 the centre is 10, the neck starts on row 3 and the cork on row 1.
    /// Size 2 already puts the cork at the frame's top edge, so a larger one would not fit.
    /// </summary>
    private static void Potion(Canvas c, uint liquid, int size)
    {
        float r = 3.5f + size;
        c.Paint(new Shape(Cell, Cell).Ellipse(8, 15 - r - 0.5f, r, r), Material.Linen);
        var fill = new Shape(Cell, Cell).Ellipse(8, 15 - r - 0.5f, r - 1, r - 1);
        // Removes the liquid above the bottle's middle, rows 0 to 9 at size 1, so the bottle looks
        // half full inside its glass.
        for (int y = 0; y < (int)(15 - r); y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                fill[x, y] = false;
            }
        }
        c.Paint(fill, new Material(Darker(liquid), Darker(liquid), liquid, Lighter(liquid)));
        int neckTop = (int)(15 - 2 * r) - 3;
        c.Paint(new Shape(Cell, Cell).Rect(7, neckTop, 2, 3), Material.Linen);
        c.Paint(new Shape(Cell, Cell).Rect(6, neckTop - 2, 4, 2), Material.Leather);
    }

    private static void Book(Canvas c, Material cover)
    {
        c.Paint(new Shape(Cell, Cell).Rect(3, 3, 10, 11), cover);
        c.Paint(new Shape(Cell, Cell).Rect(4, 12, 9, 1), Material.Plaster, rim: false);
        // The spine follows the page edge because both cover column 4, and the spine has to win
        // there.
        c.Paint(new Shape(Cell, Cell).Rect(3, 3, 2, 11), Material.Leather, rim: false);
        c.Paint(new Shape(Cell, Cell).Ellipse(9, 7.5f, 1.5f, 1.5f), Material.GoldTrim, rim: false);
    }

    // A small chest: wooden body and lid, gold bands and lock.
    private static void Box(Canvas c)
    {
        c.Paint(new Shape(Cell, Cell).Rect(2, 7, 12, 7), Material.WoodPlank);
        c.Paint(new Shape(Cell, Cell).Rect(2, 3, 12, 4), Material.Leather);
        c.Paint(new Shape(Cell, Cell).Rect(4, 3, 2, 11).Rect(10, 3, 2, 11), Material.GoldTrim, rim: false);
        c.Paint(new Shape(Cell, Cell).Rect(7, 6, 2, 3), Material.GoldTrim);
    }

    private static void Scroll(Canvas c)
    {
        c.Paint(new Shape(Cell, Cell).Rect(3, 4, 10, 8), Material.Plaster);
        c.Paint(new Shape(Cell, Cell).Rect(2, 2, 12, 2).Rect(2, 12, 12, 2), Material.WoodPlank);
        c.PaintFlat(new Shape(Cell, Cell).Span(6, 5, 10).Span(8, 5, 9), Palette.DirtDark);
        c.Paint(new Shape(Cell, Cell).Ellipse(11, 10, 1.5f, 1.5f), Material.RedCloth, rim: false);
    }

    /// <summary>
    /// Adds the horizontal and vertical distances from the pixel's centre, which gives a diamond.
    /// Radius 3 around a whole-number centre has rows of 2, 4, 6, 6, 4 and 2 pixels. For such
    /// centres the sum is a whole number, so a radius of 2.5 draws the same stone as 2.
    /// </summary>
    private static void Gem(Canvas c, float cx, float cy, float r, Material m)
    {
        var s = new Shape(Cell, Cell);
        for (int y = 0; y < Cell; y++)
        {
            for (int x = 0; x < Cell; x++)
            {
                if (Math.Abs(x + 0.5f - cx) + Math.Abs(y + 0.5f - cy) <= r)
                {
                    s[x, y] = true;
                }
            }
        }
        c.Paint(s, m);
    }

    /// <summary>
    /// Multiplies the three colour channels, drops the fraction, caps at 255 and always returns an
    /// opaque colour. A channel of 200 becomes 120 in Darker; in Lighter it would be 270 and stops
    /// at 255.
    /// </summary>
    private static uint Scale(uint rgba, float f)
    {
        uint Ch(int shift) => (uint)Math.Clamp((int)((rgba >> shift & 0xFF) * f), 0, 255);
        return Ch(24) << 24 | Ch(16) << 16 | Ch(8) << 8 | 0xFF;
    }

    private static uint Darker(uint rgba) => Scale(rgba, 0.6f);

    private static uint Lighter(uint rgba) => Scale(rgba, 1.35f);
}
