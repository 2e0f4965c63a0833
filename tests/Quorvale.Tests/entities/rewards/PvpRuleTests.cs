/*
 * Checks two sets of rules between players: which status a hit in an open area starts, and when
 * CanAttack allows an attack. Each test gets a fresh attacker and victim of level 10, close
 * together, whose zone flags, guilds and fight times are set directly instead of by walking or
 * fighting. Status tests deal damage with scripted random numbers and then read the buffs;
 * permission tests let a table row arrange the situation and ask CanAttack once. The football
 * manager is a static field, so Dispose resets it.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Monsters;
using Quorvale.Login;
using Quorvale.Modes;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Entities.Monsters;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Rewards;

/// <summary>The player-versus-player statuses across the zones and the player's attack permission.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class PvpRuleTests : IDisposable
{
    /// <summary>
    /// The names have to match those that Fighter gives the players, since a status is looked up by
    /// name.
    /// </summary>
    private static readonly TargetBuffSkill[] s_statuses =
        new[] { "Murderer", "Offender", "PeaceRespawn", "PeaceTonic", "PeaceTonicSuper", "PvpMode" }
        .Select(n => new TargetBuffSkill { name = n, buffTime = new(600f, 0f) }).ToArray();

    private readonly MonsterWorld _w = new(s_statuses);
    private readonly Player _a;
    private readonly Player _b;

    public PvpRuleTests()
    {
        _a = Fighter("Attacker", new Vector2(0, 0));
        _b = Fighter("Victim", new Vector2(0.5f, 0));
    }

    public void Dispose()
    {
        // Team sets this static field; left in place, it would carry one test's teams into the
        // next.
        NetworkManagerKel.footballManager = null;
        _w.Dispose();
    }

    /// <summary>
    /// A player made without these names starts no murderer or pvp status, as the test with the
    /// plain player shows.
    /// </summary>
    private Player Fighter(string name, Vector2 at)
    {
        Player p = _w.Player(name, at, level: 10);
        p.murdererBuff = "Murderer";
        p.offenderBuff = "Offender";
        p.peaceRespawn = "PeaceRespawn";
        p.peaceTonic = "PeaceTonic";
        p.peaceTonicSuper = "PeaceTonicSuper";
        p.pvpBuff = "PvpMode";
        return p;
    }

    /// <summary>
    /// Overwrites all four flags on each call, so an empty text clears them. Words can be combined:
    /// "open guild" sets the open and the guild flag, while "open" alone leaves the plain pvp flag
    /// off.
    /// </summary>
    private static void Zone(Entity e, string zone)
    {
        e.inSafeZone = zone.Contains("safe");
        e.inPvpZone = zone.Contains("pvp");
        e.inOpenPvpZone = zone.Contains("open");
        e.inPvpGuildZone = zone.Contains("guild");
    }

    // (zone of both, victim status before, the hit kills) → attacker murderer, attacker offender, victim at peace
    [Theory]
    [InlineData("", "", false, false, false, false)]
    [InlineData("pvp", "", false, false, false, false)]        // a plain duelling area starts no status
    [InlineData("open", "", false, false, true, false)]        // first hit on an innocent: offender
    [InlineData("open", "", true, true, false, true)]          // the killing hit: murderer, the victim at peace
    [InlineData("open", "Offender", true, false, false, false)] // hitting an offender changes nothing
    [InlineData("open", "Murderer", false, false, false, false)]
    [InlineData("open guild", "", true, false, false, false)]  // inside a guild zone nothing changes
    public void A_hit_in_an_open_area_makes_offenders_and_murderers(string zone, string victimStatus, bool kills, bool murderer, bool offender, bool victimPeace)
    {
        Zone(_a, zone);
        Zone(_b, zone);
        if (victimStatus.Length > 0)
        {
            _b.AddOrRefreshBuff(new Buff(0, s_statuses.Single(s => s.name == victimStatus), 1, _w.Now));
        }
        // A killing row leaves 1 health against 100000 damage, the others full health against 1
        // damage, so the outcome does not hang on the players' exact values.
        _b.health = kills ? 1 : _b.healthMax;
        // The random numbers are given in advance, so the hit goes the same way in every run.
        _w.Random.Push(0.9f, 0.5f, 0.99f, 0.99f);
        _a.DealDamageAt(_b, kills ? 100000 : 1);
        // Makes sure that the hit killed exactly where the row says so, before its effect on the
        // statuses is judged.
        Assert.Equal(kills, _b.health == 0);
        Assert.Equal((murderer, offender, victimPeace), (_a.IsMurderer(), _a.IsOffender(), _b.GetBuffIndexByName("PeaceRespawn") != -1));
    }

    [Fact]
    public void A_murderer_hitting_again_stays_a_murderer_and_does_not_become_an_offender()
    {
        Zone(_a, "open");
        Zone(_b, "open");
        _a.StartMurderer();
        _w.Random.Fallback = 0.99f;
        // The same hit on an innocent would make an offender, as the table above shows; here the
        // attacker already is a murderer, which rules that out.
        _a.DealDamageAt(_b, 1);
        Assert.True(_a.IsMurderer());
        Assert.False(_a.IsOffender());
    }

    [Fact]
    public void Hitting_a_player_in_an_open_area_ends_the_attackers_own_peace_after_respawn()
    {
        Zone(_a, "open");
        Zone(_b, "open");
        _a.StartPeaceRespawn();
        _a.lastPvpTime = _w.Now;
        _b.lastPvpTime = _w.Now; // in a fight, so the peace of the victim's rule does not refuse the hit
        _w.Random.Fallback = 0.99f;
        _a.DealDamageAt(_b, 1);
        // An index of -1 means that the buff is not there.
        Assert.Equal(-1, _a.GetBuffIndexByName("PeaceRespawn"));
    }

    /// <summary>
    /// The table is static and has no players of its own, so each row carries an action that
    /// receives the test instance and changes its two players. The rows also fix which rule wins: a
    /// running fight beats the safe zone, but a target that has just respawned is refused even in a
    /// fight. The level limit is tested on both sides: with the attacker at 10, level 30 is a gap
    /// of 20 and allowed, 31 is a gap of 21 and refused.
    /// </summary>
    public static TheoryData<string, Action<PvpRuleTests>, bool> AttackCases => new()
    {
        { "players outside any pvp area", t => { }, false },
        { "both in a pvp area", t => t.Both("pvp"), true },
        { "attacker in a safe zone", t => { t.Both("pvp"); t._a.inSafeZone = true; }, false },
        { "target in a safe zone", t => { t.Both("pvp"); t._b.inSafeZone = true; }, false },
        { "only the target in a pvp area", t => Zone(t._b, "pvp"), false },
        { "fighting each other, outside pvp areas", t => t.Fighting(), true },
        { "fighting each other decides before the safe zone", t => { t.Fighting(); t._b.inSafeZone = true; }, true },
        { "target just respawned", t => { t.Both("pvp"); t._b.lastRespawnTime = t._w.Now; }, false },
        { "target just respawned, even while fighting", t => { t.Fighting(); t._b.lastRespawnTime = t._w.Now; }, false },
        { "same guild in an open area", t => { t.Both("open"); t.Guilds("Oaks", "Oaks"); }, false },
        { "other guilds in an open area", t => { t.Both("open"); t.Guilds("Oaks", "Elms"); }, true },
        { "target at peace after respawn, open area", t => { t.Both("open"); t._b.StartPeaceRespawn(); }, false },
        { "target at peace in a guild zone", t => { t.Both("open guild"); t._b.StartPeaceRespawn(); }, true },
        { "attacker drank a peace tonic, open area", t => { t.Both("open"); t._a.AddOrRefreshBuff(t.Status("PeaceTonic")); }, false },
        { "party mates", t => { t.Both("pvp"); t.Party(); }, false },
        { "football team mates", t => { t.Both("pvp"); t._a.inFootball = true; t.Team(); }, false },
        { "level gap of 21 in an open area", t => { t.Both("open"); t._b.level = 31; }, false },
        { "level gap of 20 in an open area", t => { t.Both("open"); t._b.level = 30; }, true },
        { "dead target", t => { t.Both("pvp"); t._b.health = 0; }, false },
    };

    [Theory]
    [MemberData(nameof(AttackCases))]
    public void CanAttack_between_players(string situation, Action<PvpRuleTests> arrange, bool allowed)
    {
        arrange(this);
        // The situation is passed as the message because the action itself would not tell which
        // row failed.
        Assert.True(allowed == _a.CanAttack(_b), situation);
    }

    /// <summary>
    /// The second text tells the test what to build: one starting with "monster" or "guard" makes a
    /// real monster, with "safe" and "murderer" as switches; anything else has to be the exact name
    /// of an EntityKind.
    /// </summary>
    public static TheoryData<string, string, bool> TargetKinds => new()
    {
        { "monster", "monster", true },
        { "guard, attacker innocent", "guard", false },
        { "guard, attacker a murderer", "guard murderer", true },
        { "monster in a safe zone", "monster safe", false },
        { "pet", nameof(EntityKind.Pet), false },
        { "mount", nameof(EntityKind.Mount), false },
        { "chest", nameof(EntityKind.Chest), false },
        { "plant", nameof(EntityKind.Vegetal), false },
        { "non-player character", nameof(EntityKind.Npc), false },
        { "guild flag", nameof(EntityKind.GuildFlag), true },
    };

    [Theory]
    [MemberData(nameof(TargetKinds))]
    public void CanAttack_other_kinds(string situation, string target, bool allowed)
    {
        Entity e;
        if (target.StartsWith("monster") || target.StartsWith("guard"))
        {
            // Whether it is a guard is set before the spawn, the zone flag after it.
            Monster m = _w.Spawn(new Vector2(1, 0), x => x.isGuard = target.StartsWith("guard"));
            m.inSafeZone = target.Contains("safe");
            if (target.Contains("murderer"))
            {
                // The status goes to the attacker, not to the guard: a guard may be attacked only
                // by a murderer.
                _a.StartMurderer();
            }
            e = m;
        }
        else
        {
            // Other kinds are a test entity that merely reports the wanted kind, so the kind alone
            // is under test. Parse throws on an unknown name, so a misspelt row fails instead of
            // testing something else.
            e = _w.World.SpawnMonster(at: new Vector2(1, 0), before: x => x.testKind = Enum.Parse<EntityKind>(target));
        }
        Assert.True(allowed == _a.CanAttack(e), situation);
    }

    [Fact]
    public void The_pvp_switch_adds_and_removes_the_modes_buff()
    {
        Assert.False(_a.IsPvpOn());
        _a.CmdOpenPvpBody(true);
        // Checked after each switch, since a call that did nothing would pass the last check
        // alone.
        Assert.True(_a.IsPvpOn());
        _a.CmdOpenPvpBody(false);
        Assert.False(_a.IsPvpOn());
    }

    [Fact]
    public void Statuses_whose_definitions_are_not_set_never_start()
    {
        // Made without Fighter, so it has no status names at all.
        Player plain = _w.Player("Plain");
        plain.StartMurderer();
        plain.StartPvp();
        Assert.Empty(plain.buffs);
        Assert.False(plain.IsMurderer());
        plain.peaceRespawn = "PeaceRespawn";
        plain.StartPeaceRespawn();
        Assert.False(plain.IsPeaceDefense()); // both tonics must be set too
    }

    private void Both(string zone)
    {
        Zone(_a, zone);
        Zone(_b, zone);
    }

    /// <summary>
    /// Stamps both players with the current time, which counts as a fight between them even outside
    /// any pvp area.
    /// </summary>
    private void Fighting()
    {
        _a.lastPvpTime = _w.Now;
        _b.lastPvpTime = _w.Now;
    }

    /// <summary>
    /// Each side gets its own Guild object, so "Oaks" and "Oaks" can count as the same guild only
    /// through the name.
    /// </summary>
    private void Guilds(string a, string b)
    {
        _a.guild = new Guild { name = a };
        _b.guild = new Guild { name = b };
    }

    /// <summary>
    /// Members are listed by name, and both players share the one party object.
    /// </summary>
    private void Party()
    {
        var party = new Party { partyId = 4, members = [_a.name, _b.name] };
        _a.party = party;
        _b.party = party;
    }

    /// <summary>
    /// Teams hold network ids, not players, so both must already be spawned. The row that uses this
    /// also sets the attacker's inFootball flag.
    /// </summary>
    private void Team()
    {
        var football = _w.World.Scene.CreateObject("Football").AddComponent<FootballManager>();
        football.team1.Add(_a.NetId);
        football.team1.Add(_b.NetId);
        NetworkManagerKel.footballManager = football;
    }

    /// <summary>
    /// Single throws when the name is missing or defined twice, so a misspelt status cannot go
    /// unnoticed.
    /// </summary>
    private Buff Status(string name) => new(0, s_statuses.Single(s => s.name == name), 1, _w.Now);
}
