using System.Globalization;
using Quorvale.Platform.Rendering;
using Quorvale.Protocol;

namespace Quorvale.Presentation.Damage;

/// <summary>How a floating number looks: its text, colour (null = the template's), size and sound (null = none).</summary>
public readonly record struct DamagePopupStyle(string Text, Rgba? Colour, float Scale, string? Sound, bool Flash)
{
    public static readonly Rgba HealColour = new(58, 241, 75);
    public static readonly Rgba GainColour = new(217, 214, 26);
    public static readonly Rgba PetColour = new(210, 90, 0);

    /// <summary>
    /// The look of a number of a kind; <paramref name="localOwn"/> is a number shown on the local
    /// player itself (its own hits sound and are white). Numbers are written with the invariant
    /// culture; the italic words of blocks and misses are plain words (the world font has no italics).
    /// </summary>
    public static DamagePopupStyle For(DamageType type, int amount, bool localOwn, string templateText = "")
    {
        string n = amount.ToString(CultureInfo.InvariantCulture);
        string? hit = localOwn ? GameSounds.Hit : null;
        return type switch
        {
            DamageType.Normal => new(n, localOwn ? Rgba.White : null, 1f, hit, true),
            DamageType.Block => new("Block", null, 1f, null, false),
            DamageType.Crit => new(n + " Crit", null, 3f, hit, true),
            DamageType.Miss => new(n + "Miss", null, 1f, null, false),
            DamageType.Heal => new(n, HealColour, 1f, null, true),
            DamageType.Experience => new(n + "xp", GainColour, 1f, null, false),
            DamageType.Pet => new(n, PetColour, 1f, null, false),
            DamageType.Honor => new(n + " honor", GainColour, 1f, null, false),
            DamageType.Gold => new(n + "gold", GainColour, 1f, localOwn ? GameSounds.Coins : null, false),
            DamageType.Guild => new(n + "xp(guild)", GainColour, 1f, null, false),
            DamageType.GuildLevelUp => new("Guild lvl UP!", GainColour, 1f, null, false),
            _ => new(templateText, null, 1f, null, false),
        };
    }
}
