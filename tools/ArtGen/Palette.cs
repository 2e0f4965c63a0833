/*
 * Holds the colours as compile-time constants and groups them into four-step ramps, so a drawing
 * routine takes a Material and picks a step by role instead of naming colours. In ObjectSheet, for
 * instance, Box fills with Base, edges the bottom and right with Shade and the top with Light.
 * Since ramps share constants, editing one colour changes each ramp built from it as well as the
 * code that uses the constant directly.
 */
namespace Quorvale.ArtGen;

/// <summary>
/// The one palette every sheet is drawn from, so terrain, scenery and characters sit together.
/// Colours are 0xRRGGBBAA. Ramps run dark to light; a few colours serve several ramps on purpose
/// (wood doubles as brown hair, roof red as red hair) to keep the count near thirty.
/// </summary>
internal static class Palette
{
    public const uint Clear = 0x00000000;
    /// <summary>
    /// ShadowWash repeats this RGB with a lower alpha, so change both together to keep outlines and
    /// cast shadows in the same hue.
    /// </summary>
    public const uint Outline = 0x1C1826FF;
    /// <summary>
    /// Opaque, since its alpha is FF, unlike ShadowWash. It covers what lies below, as in the dark
    /// inside of an open chest.
    /// </summary>
    public const uint Shadow = 0x3A2F4AFF;
    public const uint White = 0xF4F4ECFF;
    public const uint GreyLight = 0xB8BCC8FF;
    public const uint GreyMid = 0xA2A7B4FF;
    public const uint Grey = 0x7C8294FF;
    public const uint GreyDark = 0x4C5064FF;
    public const uint LeafDeep = 0x1E3E2CFF;
    public const uint GrassDark = 0x2E5E34FF;
    public const uint Grass = 0x4F9A44FF;
    public const uint GrassLight = 0x7CC45AFF;
    public const uint Lime = 0xB4E07AFF;
    public const uint DirtDark = 0x6E4A30FF;
    public const uint Dirt = 0x9C6C44FF;
    /// <summary>
    /// Shared widely: it is the Light of Leather and WoodPlank, the Shade of GoldTrim and Plaster,
    /// the Base of Thatch and the Shade of blond hair.
    /// </summary>
    public const uint DirtLight = 0xC89A64FF;
    public const uint Sand = 0xE6CF8EFF;
    public const uint SandLight = 0xF6EBC0FF;
    public const uint WaterDeep = 0x24427EFF;
    public const uint Water = 0x3A72BCFF;
    public const uint WaterLight = 0x68A8E0FF;
    public const uint Foam = 0xCFEAF8FF;
    public const uint WoodDark = 0x4E2E1EFF;
    public const uint Wood = 0x84502EFF;
    public const uint RoofDark = 0x7C2C30FF;
    public const uint Roof = 0xB8463AFF;
    public const uint RoofLight = 0xE0704EFF;
    public const uint Gold = 0xF0C040FF;
    public const uint SkinMid = 0xD89060FF;
    public const uint SkinLight = 0xF4CCA0FF;
    public const uint SkinDark = 0x8C5434FF;
    public const uint Blue = 0x3C5CB0FF;
    public const uint Purple = 0x6A3C9CFF;
    public const uint PurpleLight = 0x9C6CD4FF;
    public const uint Pink = 0xE66A9AFF;

    /// <summary>Semi-transparent dark used for cast shadows over whatever lies below.</summary>
    public const uint ShadowWash = 0x1C182650;
}

/// <summary>A colour ramp for one material: dark edge, shade, base and highlight.</summary>
internal readonly record struct Material(uint Dark, uint Shade, uint Base, uint Light)
{
    /// <summary>
    /// Holds the same four colours as Stone, and record structs compare by value, so Steel == Stone
    /// is true. Don't tell materials apart by comparing them.
    /// </summary>
    public static readonly Material Steel = new(Palette.GreyDark, Palette.Grey, Palette.GreyLight, Palette.White);
    public static readonly Material Leather = new(Palette.WoodDark, Palette.DirtDark, Palette.Dirt, Palette.DirtLight);
    public static readonly Material WoodPlank = new(Palette.WoodDark, Palette.Wood, Palette.Dirt, Palette.DirtLight);
    public static readonly Material Cloak = new(Palette.LeafDeep, Palette.LeafDeep, Palette.GrassDark, Palette.Grass);
    public static readonly Material Robe = new(Palette.Shadow, Palette.Purple, Palette.PurpleLight, Palette.Pink);
    /// <summary>
    /// Dark and Shade are the same colour here, so the ramp has three distinct tones. The Dark line
    /// that DrawChest puts along the bottom of a chest therefore doesn't stand out from Box's Shade
    /// row on the ruby one.
    /// </summary>
    public static readonly Material RedCloth = new(Palette.RoofDark, Palette.RoofDark, Palette.Roof, Palette.RoofLight);
    /// <summary>
    /// Base and Light are both White, so a highlight drawn on this ramp can't be seen against its
    /// base.
    /// </summary>
    public static readonly Material Linen = new(Palette.Grey, Palette.GreyLight, Palette.White, Palette.White);
    public static readonly Material Trousers = new(Palette.Outline, Palette.Shadow, Palette.GreyDark, Palette.Grey);
    public static readonly Material Boots = new(Palette.Outline, Palette.Outline, Palette.WoodDark, Palette.Wood);
    public static readonly Material GoldTrim = new(Palette.Wood, Palette.DirtLight, Palette.Gold, Palette.SandLight);
    public static readonly Material Stone = new(Palette.GreyDark, Palette.Grey, Palette.GreyLight, Palette.White);
    public static readonly Material Leaves = new(Palette.LeafDeep, Palette.GrassDark, Palette.Grass, Palette.GrassLight);
    public static readonly Material Pine = new(Palette.Outline, Palette.LeafDeep, Palette.GrassDark, Palette.Grass);
    public static readonly Material Bark = new(Palette.Outline, Palette.WoodDark, Palette.Wood, Palette.Dirt);
    public static readonly Material RoofTiles = new(Palette.Shadow, Palette.RoofDark, Palette.Roof, Palette.RoofLight);
    public static readonly Material RoofSlate = new(Palette.Outline, Palette.WaterDeep, Palette.Blue, Palette.WaterLight);
    public static readonly Material Thatch = new(Palette.DirtDark, Palette.Dirt, Palette.DirtLight, Palette.Gold);
    public static readonly Material Plaster = new(Palette.Dirt, Palette.DirtLight, Palette.Sand, Palette.SandLight);

    // Skin tones: light, warm, tan, deep.
    public static readonly Material[] Skins =
    [
        new(Palette.SkinDark, Palette.SkinMid, Palette.SkinLight, Palette.White),
        new(Palette.DirtDark, Palette.Dirt, Palette.SkinMid, Palette.SkinLight),
        new(Palette.WoodDark, Palette.SkinDark, Palette.Dirt, Palette.SkinMid),
        new(Palette.Outline, Palette.WoodDark, Palette.SkinDark, Palette.Dirt),
    ];

    // Hair colours: brown, blond, black, red, grey.
    public static readonly Material[] Hairs =
    [
        new(Palette.Outline, Palette.WoodDark, Palette.Wood, Palette.Dirt),
        new(Palette.DirtDark, Palette.DirtLight, Palette.Gold, Palette.SandLight),
        new(Palette.Outline, Palette.Outline, Palette.Shadow, Palette.GreyDark),
        new(Palette.Shadow, Palette.RoofDark, Palette.Roof, Palette.RoofLight),
        new(Palette.GreyDark, Palette.Grey, Palette.GreyLight, Palette.White),
    ];
}
