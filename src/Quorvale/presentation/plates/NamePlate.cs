using System.Globalization;
using Quorvale.Common;

namespace Quorvale.Presentation.Plates;

/// <summary>Which colour a player's name plate takes, in the order the plate tries them.</summary>
public enum NamePlateColour
{
    Murderer,
    Party,
    Grade,
    Guild,
    Default,
}

/// <summary>What the plate's colour depends on, seen from the local player.</summary>
public readonly record struct NamePlateFacts
{
    public bool IsMurderer { get; init; }
    public bool IsLocalPlayer { get; init; }

    /// <summary>The local player stands in a football zone while a match exists.</summary>
    public bool LocalInFootballMatch { get; init; }
    public bool SameFootballTeam { get; init; }

    /// <summary>The local player stands in a capture-the-flag zone while a match exists.</summary>
    public bool LocalInCtfMatch { get; init; }
    public bool SameCtfTeam { get; init; }

    public byte Grade { get; init; }
    public string? GuildName { get; init; }
    public string? LocalGuildName { get; init; }

    /// <summary>The local player's party (an id above 0) holds this player's name.</summary>
    public bool InLocalParty { get; init; }
}

/// <summary>
/// The name plate's text and colour rules: title, name and level (no level for an administrator
/// of level 2 or more); the colour by outlaw state, match team, grade, guild and party.
/// </summary>
public static class NamePlate
{
    /// <summary>"Hero Ann 7", "Ann 7", or "Hero Ann" for an administrator of level 2 or more. The texts stay as they are: the plate draws plain text.</summary>
    public static string Text(string? title, string name, int level, byte adminLevel)
    {
        string head = string.IsNullOrEmpty(title) ? name : title + " " + name;
        return adminLevel >= 2 ? head : head + " " + level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The first colour rule that applies.</summary>
    public static NamePlateColour ColourOf(in NamePlateFacts f)
    {
        if (f.IsMurderer)
        {
            return NamePlateColour.Murderer;
        }
        if (!f.IsLocalPlayer && f.LocalInFootballMatch)
        {
            return f.SameFootballTeam ? NamePlateColour.Party : NamePlateColour.Default;
        }
        if (!f.IsLocalPlayer && f.LocalInCtfMatch)
        {
            return f.SameCtfTeam ? NamePlateColour.Party : NamePlateColour.Default;
        }
        if (f.Grade != 0)
        {
            return NamePlateColour.Grade;
        }
        if (!f.IsLocalPlayer && !string.IsNullOrWhiteSpace(f.GuildName) && !string.IsNullOrWhiteSpace(f.LocalGuildName)
            && string.Equals(f.GuildName, f.LocalGuildName, StringComparison.Ordinal))
        {
            return NamePlateColour.Guild;
        }
        return f.InLocalParty ? NamePlateColour.Party : NamePlateColour.Default;
    }

    /// <summary>The guild plate: empty for a blank guild name, else prefix + name + suffix.</summary>
    public static string GuildText(string? guildName, string prefix, string suffix) =>
        string.IsNullOrWhiteSpace(guildName) ? string.Empty : prefix + guildName + suffix;

    /// <summary>Colour settings as drawn colours.</summary>
    public static Platform.Rendering.Rgba ToRgba(Color c) => Platform.Rendering.Rgba.FromFloats(c.r, c.g, c.b, c.a);
}
