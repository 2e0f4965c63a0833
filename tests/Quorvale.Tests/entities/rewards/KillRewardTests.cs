/*
 * Checks who gains what from a kill: the killer, party members, the guild, the active pet and the
 * quests. Two theories call the arithmetic in KillRewards directly; the other kill tests hand a
 * dead monster to OnDamageDealtToMonster, or to RewardKill with an explicit member list, and then
 * read the experience. Effects on guilds and quests are caught by delegates set on the scene's
 * FeatureHooks, which have to be in place before the kill is rewarded.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Entities.Rewards;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Entities.Monsters;

namespace Quorvale.Tests.Entities.Rewards;

/// <summary>A pet stand-in that keeps the experience a kill gives it.</summary>
public sealed class ExperiencePet : Entity, IGainsExperience
{
    /// <summary>
    /// A running sum, so a reward given twice would show as double the expected amount.
    /// </summary>
    public long gained;

    public override EntityKind kind => EntityKind.Pet;

    public void GainExperience(long amount) => gained += amount;

    /// <summary>
    /// Returning the current state keeps the pet where it is; nothing but GainExperience changes
    /// what the tests look at.
    /// </summary>
    protected override string UpdateServer() => state;

    protected override void UpdateClient()
    {
    }
}

[Collection(nameof(DefinitionsCollection))]
public sealed class KillRewardTests : IDisposable
{
    /// <summary>
    /// A bonus of 0.5 turns 100 experience into 150, and the pet bonus of 1 doubles the pet's 10 to
    /// 20.
    /// </summary>
    private static readonly TargetBuffSkill s_wisdom = new() { name = "Wisdom", bonusXP = 0.5f, bonusPetXP = 1f, buffTime = new(-1f, 0f) };
    private readonly MonsterWorld _w = new([s_wisdom]);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each level of gap moves the reward by five percent: a victim 12 levels above gives 100 × 1.6
    /// = 160, one 12 below gives 100 × 0.4 = 40. From 13 levels in either direction only 1 is left,
    /// except that a reward of 0 stays 0.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 10, 100)]
    [InlineData(100, 10, 22, 160)]
    [InlineData(100, 22, 10, 40)]
    [InlineData(100, 10, 23, 1)]
    [InlineData(100, 23, 10, 1)]
    [InlineData(0, 10, 30, 0)]  // a kill worth nothing stays worth nothing (not 1)
    [InlineData(0, 10, 10, 0)]
    [InlineData(25, 10, 12, 28)] // 1.1 × 25 = 27.5 → 28 (nearest, halves to even)
    [InlineData(5, 10, 15, 6)]   // 1.25 × 5 = 6.25
    public void BalanceExpReward_scales_by_the_level_gap(long reward, int attacker, int victim, long expected) =>
        Assert.Equal(expected, KillRewards.BalanceExpReward(reward, attacker, victim, 20, 12));

    /// <summary>
    /// The results agree with a split rounded up, plus that split × the other members × 1.2. Two
    /// members: 50 + 50 × 1 × 1.2 = 110. Three: 34 + 34 × 2 × 1.2 = 115.6, so 116. Five: 20 + 20 ×
    /// 4 × 1.2 = 116. All levels are equal here, so the level gap changes nothing.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 100)]
    [InlineData(100, 2, 110)]
    [InlineData(100, 3, 116)]
    [InlineData(100, 5, 116)]
    [InlineData(0, 3, 0)]
    public void The_party_share_is_the_balanced_split_plus_the_others_bonus(long total, int members, long expected) =>
        Assert.Equal(expected, KillRewards.CalculatePartyExperienceShare(total, members, 1.2f, 10, 10, 20, 12));

    /// <summary>
    /// Health is set to zero directly instead of by a hit, so the test's own call is what hands out
    /// the reward.
    /// </summary>
    private Monster Dead(long reward = 100, int level = 10)
    {
        Monster m = _w.Spawn(before: x => { x.rewardExperience = reward; x.level = level; });
        m.health = 0;
        return m;
    }

    /// <summary>
    /// Index -1 stands for no skill in training, without which no character experience is gained.
    /// The limit of 100000 lies far above the rewards used here, so the experience can be compared
    /// as a plain sum.
    /// </summary>
    private Player Hero(string name, int level = 10)
    {
        Player p = _w.Player(name, level: level);
        p.skillExperienceIndex = -1;
        p.experiencesMax = [100000];
        return p;
    }

    [Fact]
    public void A_solo_kill_gives_the_balanced_reward_times_the_experience_buffs_once()
    {
        Player p = Hero("Solo");
        p.buffs.Add(new Buff(0, s_wisdom, 1, _w.Now));
        p.OnDamageDealtToMonster(Dead());
        // 100 × 1.5 = 150; a buff counted twice along the way would give 225.
        Assert.Equal(150, p.experience);
    }

    [Fact]
    public void A_player_training_a_skill_gains_no_character_experience()
    {
        Player p = Hero("Trainee");
        p.skillExperienceIndex = 0;
        p.OnDamageDealtToMonster(Dead());
        Assert.Equal(0, p.experience);
    }

    [Theory]
    [InlineData(2, 110)]
    [InlineData(3, 116)]
    [InlineData(5, 116)]
    public void A_sharing_party_in_proximity_gains_each_its_share(int size, long each)
    {
        // The party refers to its members by name, so the same names go into the party and to the
        // players.
        string[] names = Enumerable.Range(0, size).Select(i => "M" + i).ToArray();
        var party = new Party { partyId = 1, members = names, shareExperience = true };
        List<Player> members = names.Select(n => Hero(n)).ToList();
        members.ForEach(m => m.party = party);
        // The member list is passed in, so the test need not arrange who is near whom. Equal
        // levels make the amounts the same as in the share table above.
        members[0].RewardKill(Dead(), members);
        Assert.All(members, m => Assert.Equal(each, m.experience));
    }

    [Fact]
    public void A_member_whose_mates_are_out_of_sight_gains_the_whole_reward()
    {
        Player p = Hero("Alone");
        p.party = new Party { partyId = 1, members = ["Alone", "Away"], shareExperience = true };
        p.OnDamageDealtToMonster(Dead()); // nobody observes the killer: the members in proximity are it alone
        Assert.Equal(100, p.experience);
    }

    // Three members of guild A and two of guild B: the first guild met is the reference.
    [Theory]
    [InlineData(new[] { "A", "A", "B", "A", "B" }, "A", 3)]
    [InlineData(new[] { "B", "A", "A", "A", "B" }, null, 0)]
    [InlineData(new[] { "", "A", "A", "A", "B" }, "A", 3)]
    public void The_guild_gains_ten_when_three_members_of_the_first_guild_share_a_kill(string[] guilds, string? rewarded, int popups)
    {
        // In the second row three members belong to A, yet nothing is given: B is met first and
        // has only two. In the third row the empty name is passed over, so A becomes the
        // reference.
        string[] names = guilds.Select((_, i) => "G" + i).ToArray();
        var party = new Party { partyId = 1, members = names, shareExperience = true };
        List<Player> members = names.Select(n => Hero(n)).ToList();
        for (int i = 0; i < members.Count; i++)
        {
            members[i].party = party;
            members[i].guild = new Guild { name = guilds[i] };
        }
        var added = new List<(string, long)>();
        FeatureHooks.In(_w.World.Scene).AddGuildExperience = (g, x) => added.Add((g, x));
        members[0].RewardKill(Dead(), members);
        // Comparing the whole list also proves that the guild is rewarded once and not once per
        // member.
        Assert.Equal(rewarded == null ? [] : [(rewarded, 10L)], added);
        Assert.Equal(popups, members.Count(m => m.guildName == rewarded));
    }

    [Theory]
    [InlineData(100, false, 10)]
    [InlineData(100, true, 20)]
    [InlineData(0, false, 0)]
    public void The_active_pet_gains_ten_for_a_kill_worth_experience(long reward, bool buffed, long expected)
    {
        _w.World.Templates.Add(new Platform.Engine.ObjectTemplate
        {
            Name = "Pet",
            Components = [new() { Type = "NetworkIdentity" }, new() { Type = nameof(ExperiencePet) }],
        });
        // The template names its component by type name, so the type has to be registered before
        // Instantiate looks for it.
        Platform.Engine.ComponentTypes.Register(typeof(ExperiencePet));
        var obj = _w.World.Templates.Instantiate(_w.World.Scene, "Pet", Vector3.Zero);
        _w.World.Server.Spawn(obj);
        var pet = obj.GetComponent<ExperiencePet>()!;
        Player p = Hero("Owner");
        p.activePet = pet;
        if (buffed)
        {
            p.buffs.Add(new Buff(0, s_wisdom, 1, _w.Now));
        }
        p.OnDamageDealtToMonster(Dead(reward));
        Assert.Equal(expected, pet.gained);
    }

    [Theory]
    [InlineData(true, "Owner")]
    [InlineData(false, "Killer")]
    public void A_kill_of_a_monster_with_a_reward_owner_rewards_that_owner_while_online(bool ownerOnline, string rewarded)
    {
        Player owner = Hero("Owner");
        Player killer = Hero("Killer");
        if (!ownerOnline)
        {
            // Taking the player out of the online list is enough to count as offline; the object
            // remains, so its experience can still be checked to be 0.
            Player.onlinePlayers.Remove("Owner");
        }
        Monster m = _w.Spawn(before: x => { x.hasRewardOwner = true; x.rewardExperience = 100; x.level = 10; });
        m.rewardOwner = "Owner";
        m.health = 0;
        killer.OnDamageDealtToMonster(m);
        Assert.Equal(rewarded == "Owner" ? 100 : 0, owner.experience);
        Assert.Equal(rewarded == "Killer" ? 100 : 0, killer.experience);
        // The loot follows the experience: whoever is rewarded also becomes the loot owner.
        Assert.Equal(rewarded, m.lootOwner);
    }

    [Fact]
    public void Quests_learn_of_the_kill_for_every_member_or_the_killer_alone()
    {
        // One list collects both kills in order, so it also shows that nobody is told twice. The
        // party does not share experience, yet both members are told.
        var told = new List<string>();
        FeatureHooks.In(_w.World.Scene).QuestsOnKilled = (p, _) => told.Add(p.name);
        Player solo = Hero("Solo");
        solo.OnDamageDealtToMonster(Dead());
        var party = new Party { partyId = 1, members = ["A", "B"], shareExperience = false };
        Player a = Hero("A");
        Player b = Hero("B");
        a.party = party;
        b.party = party;
        a.RewardKill(Dead(), [a, b]);
        Assert.Equal(["Solo", "A", "B"], told);
    }

    [Fact]
    public void Dying_costs_five_percent_of_the_level_nearest_even_and_ends_the_combat_at_once()
    {
        Player p = Hero("Mortal");
        p.experiencesMax = Enumerable.Repeat(1250, 100).ToArray(); // from level 60 on, no low-level factor
        p.level = 60;
        Assert.Equal(1250, p.experienceMax);
        p.experience = 1000;
        // Combat starts at the current time and only one frame passes, so the timer cannot have
        // run out by itself; the death must have ended it.
        p.lastCombatTime = _w.Now;
        p.Hide(); // simulated, so its machine runs the death
        p.health = 0;
        _w.Frame();
        Assert.Equal(Entity.DEAD, p.state);
        Assert.Equal(1000 - 62, p.experience); // 62.5 → 62
        Assert.False(p.InCombatTimer());
    }
}
