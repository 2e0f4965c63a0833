/*
 * Checks how a name plate gets its text and its colour. Text and colour rule come from static
 * methods fed with plain values, so most cases are table rows without a scene. The last test
 * builds two real players and follows the whole path: a player's state becomes facts as the local
 * player sees them, the facts pick a colour rule, and the rule maps to one of that player's own
 * colours. That test changes the same two players step by step, so its assertions depend on their
 * order.
 */
using Quorvale.App;
using Quorvale.Platform.Engine;
using Quorvale.Players;
using Quorvale.Presentation.Plates;
using Quorvale.Protocol;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Presentation.Plates;

/// <summary>The name plate's text and the order in which its colour rules win.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class NamePlateTests
{
    /// <summary>
    /// The first column only labels the case. Parts are joined by single spaces, and a missing part
    /// takes its space with it, so an empty or null title gives "Ann 7" with no leading blank. The
    /// level disappears at administrator level 2, not at 1.
    /// </summary>
    public static TheoryData<string, string?, string, int, byte, string> Texts => new()
    {
        { "title, name and level", "Hero", "Ann", 7, 0, "Hero Ann 7" },
        { "no title", "", "Ann", 7, 0, "Ann 7" },
        { "administrator level 1 keeps the level", "Hero", "Ann", 7, 1, "Hero Ann 7" },
        { "administrator level 2 hides the level", "Hero", "Ann", 7, 2, "Hero Ann" },
        { "markup in a title or name stays as typed", "<b>Boss</b>", "<color=red>Ann", 12, 0, "<b>Boss</b> <color=red>Ann 12" },
        { "large levels have no group separator", null, "Ann", 12345, 0, "Ann 12345" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_plate_text_is_title_name_and_level(string _, string? title, string name, int level, byte admin, string expected) =>
        Assert.Equal(expected, NamePlate.Text(title, name, level, admin));

    /// <summary>
    /// Rows copy this with "with" and set only the facts they are about; the rest keep their
    /// defaults.
    /// </summary>
    private static readonly NamePlateFacts s_other = new() { IsLocalPlayer = false };

    /// <summary>
    /// Together the rows fix the order: murderer, then match team, then grade, guild and party.
    /// During a match the team settles the colour of another player's plate, so a team mate gets
    /// the party colour even with a grade, and an opponent gets the default even from the same
    /// guild or party. The local player's own plate skips the match and guild rules. Blank or
    /// missing guild names never count as a shared guild, though they are equal.
    /// </summary>
    public static TheoryData<string, NamePlateFacts, NamePlateColour> Colours => new()
    {
        { "a stranger", s_other, NamePlateColour.Default },
        { "a murderer in the local party", s_other with { IsMurderer = true, InLocalParty = true }, NamePlateColour.Murderer },
        { "a murderer team mate in a football match", s_other with { IsMurderer = true, LocalInFootballMatch = true, SameFootballTeam = true }, NamePlateColour.Murderer },
        { "a football opponent of the same guild", s_other with { LocalInFootballMatch = true, GuildName = "Oak", LocalGuildName = "Oak" }, NamePlateColour.Default },
        { "a football team mate with a grade", s_other with { LocalInFootballMatch = true, SameFootballTeam = true, Grade = 1 }, NamePlateColour.Party },
        { "a capture-the-flag opponent in the local party", s_other with { LocalInCtfMatch = true, InLocalParty = true }, NamePlateColour.Default },
        { "a capture-the-flag team mate", s_other with { LocalInCtfMatch = true, SameCtfTeam = true }, NamePlateColour.Party },
        { "the local player's own plate ignores its match team", new NamePlateFacts { IsLocalPlayer = true, LocalInFootballMatch = true, InLocalParty = true }, NamePlateColour.Party },
        { "a graded guild mate", s_other with { Grade = 2, GuildName = "Oak", LocalGuildName = "Oak" }, NamePlateColour.Grade },
        { "a guild mate in the local party", s_other with { GuildName = "Oak", LocalGuildName = "Oak", InLocalParty = true }, NamePlateColour.Guild },
        { "another guild", s_other with { GuildName = "Oak", LocalGuildName = "Elm" }, NamePlateColour.Default },
        { "both guild names blank", s_other with { GuildName = " ", LocalGuildName = " " }, NamePlateColour.Default },
        { "both without a guild", s_other with { GuildName = null, LocalGuildName = null }, NamePlateColour.Default },
        { "the local player's own plate is never the guild colour", new NamePlateFacts { IsLocalPlayer = true, GuildName = "Oak", LocalGuildName = "Oak" }, NamePlateColour.Default },
        { "the local player in a party", new NamePlateFacts { IsLocalPlayer = true, InLocalParty = true }, NamePlateColour.Party },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void The_first_colour_rule_that_applies_wins(string _, NamePlateFacts facts, NamePlateColour expected) =>
        Assert.Equal(expected, NamePlate.ColourOf(facts));

    /// <summary>
    /// A null or blank guild drops the brackets too, so no empty "[]" is shown.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("  ", "")]
    [InlineData("Oak", "[Oak]")]
    public void The_guild_plate_is_empty_without_a_guild(string? guild, string expected) =>
        Assert.Equal(expected, NamePlate.GuildText(guild, "[", "]"));

    /// <summary>The facts a plate reads from two real players: guild, party and grade as the local player sees them.</summary>
    [Fact]
    public void A_players_facts_come_from_its_own_and_the_local_players_state()
    {
        GameStartup.Prepare();
        var scene = new Scene(new ManualClock());
        Quorvale.Movement.WorldNavigation.Install(scene, ContentFolder.Locate());
        TemplateLibrary templates = TemplateLibrary.LoadFolder(ContentFolder.Locate().PathOf("templates"));
        Player local = templates.Instantiate(scene, "Player", default).GetComponent<Player>()!;
        Player other = templates.Instantiate(scene, "Player", default).GetComponent<Player>()!;
        // The names matter: the party below lists its members by name.
        local.name = "Ann";
        other.name = "Bob";
        // Two separate guild objects with the same name, so the match must come from the name.
        local.guild = new Guild { name = "Oak" };
        other.guild = new Guild { name = "Oak" };
        Assert.Equal(NamePlateColour.Guild, NamePlate.ColourOf(other.PlateFacts(local)));
        // The local player shares a guild with itself, yet its own plate stays at the default.
        Assert.Equal(NamePlateColour.Default, NamePlate.ColourOf(local.PlateFacts(local)));

        local.party = new Party { partyId = 4, members = ["Ann", "Bob"] };
        Assert.Equal(NamePlateColour.Party, NamePlate.ColourOf(local.PlateFacts(local)));
        // The other player is now graded, a guild mate and a party member at once; grade wins.
        other.m_Grade = 1;
        Assert.Equal(NamePlateColour.Grade, NamePlate.ColourOf(other.PlateFacts(local)));
        // The rule is turned into a colour by the player whose plate it is, from its own fields.
        Assert.Equal(other.nameOverlayGrade1, other.PlateColour(NamePlateColour.Grade));
        Assert.Equal(other.nameOverlayPartyColor, other.PlateColour(NamePlateColour.Party));

        // A party id of 0 is no party, whatever the member list says.
        local.party = new Party { partyId = 0, members = ["Ann", "Bob"] };
        // Grade and guild are cleared because either would win before the party rule is reached
        // and hide its result.
        other.m_Grade = 0;
        other.guild = new Guild { name = "Elm" };
        Assert.Equal(NamePlateColour.Default, NamePlate.ColourOf(other.PlateFacts(local)));
    }
}
