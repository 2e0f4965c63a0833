/*
 * Checks in process which character names are accepted and how a player becomes a stored record
 * and comes back. CharacterMapping.ToData reads one player at a given network time and wall time,
 * and Apply writes the record to a second player at different ones. Skill and buff ends carry over
 * as the seconds that were left, whereas daily deadlines are stored as Unix seconds and so keep
 * running between save and load.
 */
using Quorvale.App;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Login;
using Quorvale.Movement;
using Quorvale.Persistence;
using Quorvale.Platform.Engine;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Login;

/// <summary>The name rule and the player's stored form, without a server.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class LobbyRulesTests
{
    /// <summary>
    /// Sixteen characters pass and seventeen fail. The row ending in a newline would catch a
    /// pattern closed with $, which in .NET also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("Ann_Rogue", true)]
    [InlineData("a", true)]
    [InlineData("abcdefghijklmnop", true)]
    [InlineData("abcdefghijklmnopq", false)]
    [InlineData("", false)]
    [InlineData("a b", false)]
    [InlineData("abc\n", false)]
    [InlineData("Zoë", false)]
    public void CharacterNames(string name, bool allowed) =>
        Assert.Equal(allowed, new Scene(new ManualClock()).CreateObject("m").AddComponent<NetworkManagerKel>().IsAllowedCharacterName(name));

    [Fact]
    public void ThePlayerRoundTripsThroughItsStoredFormWithTimesOnTheNewClock()
    {
        GameStartup.Prepare();
        ContentFolder content = ContentFolder.Locate();
        var scene = new Scene(new ManualClock());
        WorldNavigation.Install(scene, content);
        TemplateLibrary templates = TemplateLibrary.LoadFolder(content.PathOf("templates"));
        Player p = templates.Instantiate(scene, "Player").GetComponent<Player>()!;
        int buff = ScriptableSkill.registry.dict.First(d => d.Value is BuffSkill).Key;
        p.name = "Ann";
        p.account = "subject-1";
        p.className = "Mage";
        p.level = 3;
        p.gold = 77;
        p.coins = 5;
        p.honor = 2;
        // With the snapshot at 100, the cast end has passed and the cooldown has 30 s left, so on
        // a clock reading 10 they load as 0 and 40.
        p.skills.Add(new Skill { hash = ScriptableSkill.registry.dict.Keys.First(), level = 1, castTimeEnd = 90, cooldownEnd = 130 });
        p.buffs.Add(new Buff { hash = buff, level = 1, buffTimeEnd = 160 });
        // An end of -1 is a marker, not a time, and loads unchanged; the 160 above has 60 s left
        // and loads as 70.
        p.buffs.Add(new Buff { hash = buff, level = 2, buffTimeEnd = -1 });
        p.PrepareCharacterState(newCharacter: true);
        p.skillLevelList[2] = 4;
        p.skillExperienceList[4] = 900;
        p.nextTimeDailyReward = 1100; // 1,000 s after the snapshot
        p.nextTimeDailyCTF = 50; // passed
        p.inventoryBank[3] = new ItemSlot { amount = 1, item = new Item { hash = ScriptableItem.registry.dict.Keys.First() } };
        p.Transform.Position2D = new System.Numerics.Vector2(12.5f, 40.25f);
        var wall = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

        // ToData fills the record it is handed, so the Id set here has to survive the mapping.
        CharacterData data = CharacterMapping.ToData(p, new CharacterData { Id = 9, Body = 1, Beard = 2, Hair = 3 }, 100, wall);
        Assert.Equal(wall.ToUnixTimeSeconds() + 1000, data.NextTimeDailyReward);
        Assert.Equal(9, data.Id);
        Assert.Equal(-1, data.ExperienceIndex);

        // Loaded an hour later on a fresh server whose network clock reads 10 s.
        Player q = templates.Instantiate(scene, "Player").GetComponent<Player>()!;
        CharacterMapping.Apply(q, data, 10, wall.AddHours(1));
        Assert.Equal(("Ann", "subject-1", "Mage", 3, 77L, 5L), (q.name, q.account, q.className, q.level, q.gold, q.coins));
        Assert.Equal((0d, 40d), (q.skills[0].castTimeEnd, q.skills[0].cooldownEnd));
        Assert.Equal(new double[] { 70, -1 }, q.buffs.Select(b => b.buffTimeEnd));
        Assert.Equal(new byte[] { 0, 0, 4, 0, 0 }, q.skillLevelList.ToArray());
        Assert.Equal(900, q.skillExperienceList[4]);
        Assert.Equal(-1, q.skillExperienceIndex);
        // Real-time waits ran on while offline: 1,000 s less 3,600 s is over, but still "passed", not "none".
        Assert.Equal(1u, q.nextTimeDailyReward);
        // A deadline already passed at saving loads as 1 too, while the football one, not set
        // here, stays 0, which keeps the two states apart.
        Assert.Equal(1u, q.nextTimeDailyCTF);
        Assert.Equal(0u, q.nextTimeDailyFootball);
        Assert.Equal(p.inventoryBankSize, q.inventoryBank.Count); // the bank's slots from creation
        Assert.Equal(1, Assert.Single(q.inventoryBank, s => s.amount > 0).amount);
        Assert.Equal(1, q.inventoryBank[3].amount);
        Assert.Equal(data.Inventory.Count, q.inventory.Count);
    }

    [Fact]
    public void ADailyDeadlineStillAheadKeepsItsRealTimeLeft()
    {
        var wall = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
        uint stored = CharacterMapping.ToWallClock(5000, 1000, wall);
        // 4000 s were left at saving, ten minutes offline use up 600, and the new clock starts
        // from 20, which gives 3420.
        Assert.Equal(4000 - 600 + 20, (int)CharacterMapping.ToNetworkTime(stored, 20, wall.AddMinutes(10)));
    }
}
