/*
 * Draws the skin of the styled widgets into small pixmaps when constructed, uploads each through
 * the painter and keeps the sprites beside a fixed palette of colours. The framed looks share one
 * path: Hex makes the four colours, Panel draws a square pixmap, and Sliced uploads it and
 * attaches the border width. The two glyphs are stamped from rows of text and used whole. The
 * properties have no setters, so a look is settled once the constructor returns.
 */
namespace Quorvale.Platform.UI;

/// <summary>
/// The look of the styled blocks, drawn in code like the world's pixel art: warm wood frames,
/// parchment insets and dark-stone panels with 1-px outlines and bevels, all nine-sliced.
/// </summary>
public sealed class UiTheme
{
    public UiTheme(IUiPainter painter)
    {
        // The colours go in the order outline, fill, light, dark. The last number is the
        // nine-slice border: 4 on a 16-pixel panel leaves a middle of 16 - 2 * 4 = 8 pixels to
        // stretch.
        Wood = Sliced(painter, Panel(16, Hex(0x2A1A0E), Hex(0x94602F), Hex(0xC58C4E), Hex(0x5E3A1A)), 4);
        Parchment = Sliced(painter, Panel(16, Hex(0x4A3420), Hex(0xE6D2A0), Hex(0xF7EAC4), Hex(0xBFA26C), sunken: true), 3);
        Stone = Sliced(painter, Panel(16, Hex(0x0E1014), Hex(0x3A3F4A), Hex(0x5C6372), Hex(0x23262E)), 4);
        TitleBar = Sliced(painter, Panel(16, Hex(0x2A1A0E), Hex(0x6E4420), Hex(0x9A6434), Hex(0x4A2C12)), 3);
        Slot = Sliced(painter, Panel(16, Hex(0x1A120C), Hex(0x2E2420), Hex(0x4E4038), Hex(0x120C0A), sunken: true), 3);
        Button = Sliced(painter, Panel(16, Hex(0x2A1A0E), Hex(0xB07A40), Hex(0xE0B070), Hex(0x6E4420)), 4);
        ButtonHover = Sliced(painter, Panel(16, Hex(0x2A1A0E), Hex(0xC68E50), Hex(0xF2C888), Hex(0x7E5028)), 4);
        ButtonPressed = Sliced(painter, Panel(16, Hex(0x2A1A0E), Hex(0x8E5E2E), Hex(0xE0B070), Hex(0x5A3618), sunken: true), 4);
        ButtonDisabled = Sliced(painter, Panel(16, Hex(0x2A2420), Hex(0x6E6660), Hex(0x8E8680), Hex(0x4E4640)), 4);
        Track = Sliced(painter, Panel(8, Hex(0x120C0A), Hex(0x2A201C), Hex(0x3E322C), Hex(0x0E0A08), sunken: true), 2);
        // Near-white on purpose: under a multiplying tint the fill takes the tint's full colour,
        // while the 0xB0 edge (176 of 255) keeps about 69 percent of it, so the bevel still shows.
        Fill = Sliced(painter, Panel(8, Hex(0x120C0A), Hex(0xFFFFFF), Hex(0xFFFFFF), Hex(0xB0B0B0)), 2);
        var check = new UiPixmap(7, 7);
        // Seven rows of seven characters, matching the 7 by 7 pixmap; keep both in step when
        // redrawing the glyph.
        check.Stamp(0, 0, ["......#", ".....##", "#...##.", "##.##..", ".###...", "..#....", "......."], Hex(0x3A2A14));
        Checkmark = UiSprite.Whole(check.Upload(painter));
        var cross = new UiPixmap(7, 7);
        cross.Stamp(0, 0, ["##...##", ".##.##.", "..###..", "..###..", ".##.##.", "##...##", "......."], Hex(0xF7EAC4));
        Cross = UiSprite.Whole(cross.Upload(painter));
    }

    public UiSprite Wood { get; }

    public UiSprite Parchment { get; }

    public UiSprite Stone { get; }

    public UiSprite TitleBar { get; }

    public UiSprite Slot { get; }

    public UiSprite Button { get; }

    public UiSprite ButtonHover { get; }

    public UiSprite ButtonPressed { get; }

    public UiSprite ButtonDisabled { get; }

    public UiSprite Track { get; }

    /// <summary>A white bar fill; images tint it.</summary>
    public UiSprite Fill { get; }

    public UiSprite Checkmark { get; }

    public UiSprite Cross { get; }

    /// <summary>
    /// The same value as the cross glyph's colour, but a separate literal: changing one leaves the
    /// other.
    /// </summary>
    public UiColor TextLight { get; } = Hex(0xF7EAC4);

    public UiColor TextDark { get; } = Hex(0x3A2A14);

    public UiColor TextMuted { get; } = Hex(0x8A7A60);

    public UiColor Highlight { get; } = Hex(0xF2C888).WithAlpha(0.6f);

    public UiColor CooldownShade { get; } = new(0f, 0f, 0f, 0.6f);

    public UiColor HealthRed { get; } = Hex(0xC03028);

    public UiColor ManaBlue { get; } = Hex(0x3060C0);

    public UiColor ExperienceGold { get; } = Hex(0xE0B030);

    private static UiColor Hex(uint rgb) => UiColor.FromHex(rgb);

    private static UiPixmap Panel(int size, UiColor outline, UiColor fill, UiColor light, UiColor dark, bool sunken = false)
    {
        var p = new UiPixmap(size, size);
        p.Panel(outline, fill, light, dark, sunken);
        return p;
    }

    /// <summary>
    /// Each call makes its own upload, so looks share no texture through here.
    /// </summary>
    private static UiSprite Sliced(IUiPainter painter, UiPixmap p, int border) => UiSprite.Sliced(p.Upload(painter), border);
}
