/*
 * Tests the arithmetic and the checks of skill definitions and of the Skill and Buff records that
 * refer to them by name hash. The definitions returned by Skills() go to the base class, and
 * records then find them by hash in ScriptableSkill.dict. FakeEntity plays caster and target with
 * values a test sets by hand, so an expected number can be worked out from the definition alone.
 * Several tests change a definition before using it; xUnit builds a new SkillTests for each test
 * case, so such a change stays in that case's own instances.
 */
using System.Numerics;
using System.Text;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Skills;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Skills;

/// <summary>A caster or target with just what the skill rules read.</summary>
internal class FakeEntity : ISkillEntity
{
    private int _health = 100;

    public uint NetId { get; init; } = 1;
    /// <summary>
    /// Clamped against healthMax as it stands at the moment of the write, so the maximum has to be
    /// raised first: writing 75 while healthMax is 50 stores 50.
    /// </summary>
    public int health { get => _health; set => _health = Math.Clamp(value, 0, healthMax); }
    public int healthMax { get; set; } = 100;
    /// <summary>
    /// Not computed from health. A test of the execute threshold has to set this value itself.
    /// </summary>
    public byte healthPct { get; set; } = 100;
    public int mana { get; set; } = 100;
    public int level { get; set; } = 1;
    public Vector2 position { get; set; }
    public Vector2 lookDirection { get; set; } = new(0, -1);
    public bool isPlayer { get; set; }
    public ISkillEntity? target { get; set; }
    /// <summary>
    /// A clock that stands still until a test sets it, which makes deadlines exact.
    /// </summary>
    public double networkTime { get; set; } = 100;
    public string weaponCategory = "";
    /// <summary>
    /// One-sided: putting B in A's set lets A attack B, not B attack A.
    /// </summary>
    public readonly HashSet<ISkillEntity> enemies = [];
    public readonly List<Buff> buffs = [];
    /// <summary>
    /// Taken off the distance between centres in IsInRange, in place of real collider sizes.
    /// </summary>
    public float colliderGap;

    public string GetEquippedWeaponCategory() => weaponCategory;

    public bool CanAttack(ISkillEntity other) => enemies.Contains(other);

    /// <summary>
    /// The destination is the other's position whether or not it is in range. The limit is
    /// inclusive: centres 3 apart with a gap of 1.5 are in range at 1.5.
    /// </summary>
    public bool IsInRange(ISkillEntity other, float range, out Vector2 destination)
    {
        destination = other.position;
        return Vector2.Distance(position, other.position) - colliderGap <= range;
    }

    /// <summary>
    /// Appends without looking for an earlier buff of the same name. Health is left as it was, so a
    /// test that sees health rescaled is seeing the skill's own work.
    /// </summary>
    public void AddOrRefreshBuff(Buff buff)
    {
        buffs.Add(buff);
        // The buff's health bonus counts at once, as attributes are computed on every read.
        healthMax += healthMax * buff.healthMaxPctBonus / 100;
    }
}

/// <summary>
/// A second runtime type, so that a test can have a target whose type differs from its caster's.
/// </summary>
internal sealed class OtherKind : FakeEntity
{
}

/// <summary>
/// ScriptableSkill.dict is static; sharing one xUnit collection keeps the classes in it from
/// running in parallel and disturbing each other's definitions.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class SkillTests : TestDefinitions
{
    private readonly TargetDamageSkill _attack = new() { name = "Attack", learnDefault = true, castRange = new(1.5f, 0f) };

    /// <summary>
    /// Pairs are the value at level 1 and the growth per further level: damage (30, 10) is 30 + 10
    /// × 4 = 70 at level 5.
    /// </summary>
    private readonly TargetDamageSkill _bolt = new()
    {
        name = "Bolt",
        manaCosts = new(10, 0),
        manaCostPct = 5,
        castTime = new(1.5f, 0f),
        cooldown = new(3f, 0f),
        castRange = new(2f, 0.5f),
        damage = new(30, 10),
        stunChance = new(0.125f, 0f),
        stunTime = new(2f, 0f),
        requiredLevel = new(4, 3),
        requiredSkillExperience = new(100, 50),
        predecessor = "Attack",
        predecessorLevel = 2,
        toolTip = "{NAME} {LEVEL} {CASTTIME} {COOLDOWN} {CASTRANGE} {MANACOSTS} {DAMAGE} {STUNCHANCE} {STUNTIME} {NAME}",
    };

    private readonly TargetBuffSkill _shout = new()
    {
        name = "Shout",
        buffTime = new(30f, 5f),
        healthMaxPctBonus = new(50, 0),
        blockChanceBonus = new(0.125f, 0.02f),
        speedBonus = new(0.5f, 0f),
        castRange = new(3f, 0f),
        toolTip = "{BLOCKCHANCEBONUS} {SPEEDBONUS} {BUFFTIME} {HEALTHMAXBONUS}",
        requiredLevel = new(9, 1),
    };

    /// <summary>
    /// A negative duration means endless; see BuffDeadlines for how it differs from the zero of the
    /// next definition.
    /// </summary>
    private readonly TargetBuffSkill _forever = new() { name = "Forever", buffTime = new(-1f, 0f) };
    private readonly TargetBuffSkill _instant = new() { name = "Instant", buffTime = new(0f, 0f) };
    private readonly PassiveSkill _passive = new() { name = "Toughness" };

    protected override IEnumerable<ScriptableSkill> Skills() => [_attack, _bolt, _shout, _forever, _instant, _passive];

    [Fact]
    public void NewSkillIsReadyAtOnceAndLearnedWhenTheDefinitionSaysSo()
    {
        var learned = new Skill(_attack, 50);
        var unlearned = new Skill(_bolt, 50);
        Assert.Equal((1, 0), (learned.level, unlearned.level));
        Assert.True(learned.IsReady(50) && unlearned.IsReady(50));
        Assert.Equal(0, new Skill(null, 50).hash);
    }

    [Theory]
    [InlineData(10.0, 0f, false)]
    [InlineData(9.5, 0.5f, true)]
    [InlineData(11.0, 0f, false)]
    public void RemainingTimesAreNeverNegative(double now, float remaining, bool running)
    {
        // What remains is the deadline minus now, cut off at 0: 10 − 9.5 = 0.5. At exactly 10 the
        // cast and the cooldown already count as over.
        var skill = new Skill(_bolt, 0) { castTimeEnd = 10, cooldownEnd = 10 };
        Assert.Equal(remaining, skill.CastTimeRemaining(now), 4);
        Assert.Equal(remaining, skill.CooldownRemaining(now), 4);
        Assert.Equal(running, skill.IsCasting(now));
        Assert.Equal(running, skill.IsOnCooldown(now));
    }

    [Theory]
    [InlineData(12.0, 5.0, false)] // casting, cooldown over
    [InlineData(5.0, 12.0, false)] // cast over, cooling down
    [InlineData(5.0, 5.0, true)]
    public void ReadyNeedsCastAndCooldownOver(double castEnd, double cooldownEnd, bool ready) =>
        Assert.Equal(ready, new Skill(_bolt, 0) { castTimeEnd = castEnd, cooldownEnd = cooldownEnd }.IsReady(10));

    /// <summary>
    /// The 500 mana in the last row leaves the missing health as the only ground for refusal.
    /// </summary>
    [Theory]
    [InlineData(100, 19, "", false)]   // cost 10 + trunc(0.05 × 200) = 20
    [InlineData(100, 20, "", true)]
    [InlineData(0, 500, "", false)]    // dead casters cast nothing
    public void CheckSelfNeedsLifeAndMana(int health, int mana, string weapon, bool expected)
    {
        var caster = new FakeEntity { level = 11, mana = mana, weaponCategory = weapon };
        caster.health = health;
        Assert.Equal(expected, _bolt.CheckSelf(caster, 1));
    }

    /// <summary>
    /// The equipped category must start with the required one, so a required text longer than the
    /// equipped one fails, and an empty requirement accepts bare hands.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("Weapon", "WeaponSword", true)]
    [InlineData("WeaponSword", "WeaponSword", true)]
    [InlineData("WeaponSwordLong", "WeaponSword", false)]
    [InlineData("weapon", "WeaponSword", false)]
    [InlineData("Weapon", "", false)]
    public void RequiredWeaponCategoryIsACaseSensitivePrefix(string required, string equipped, bool expected)
    {
        _attack.requiredWeaponCategory = required;
        Assert.Equal(expected, _attack.CheckSelf(new FakeEntity { weaponCategory = equipped }, 1));
    }

    [Fact]
    public void RecordCheckSelfAddsReadinessOnRequest()
    {
        // Readiness is judged by the caster's networkTime: 10 lies before the cooldown's end at
        // 20, so only the call that asks for readiness fails.
        var caster = new FakeEntity { networkTime = 10 };
        var cooling = new Skill(_attack, 0) { cooldownEnd = 20 };
        Assert.False(cooling.CheckSelf(caster, true));
        Assert.True(cooling.CheckSelf(caster, false));
    }

    [Fact]
    public void DerivedValuesFollowTheLevel()
    {
        // At level 3 the range is 2 + 0.5 × 2 = 3. Upgrade requirements look one level ahead, so
        // the experience is 100 + 50 × 3 = 250.
        var skill = new Skill(_bolt, 0) { level = 3 };
        Assert.Equal((3f, 3f), (skill.castRange, skill.cooldown));
        Assert.Equal(13, skill.upgradeRequiredLevel);        // 4 + 3 × 3 at level 4
        Assert.Equal(250, skill.upgradeRequiredSkillExperience);
        Assert.Equal(_attack, skill.predecessor);
        // Values are computed on reading, so a changed level shows at once.
        skill.level = 1;
        Assert.Equal(2f, skill.castRange);
    }

    [Fact]
    public void SkillTooltipReplacesTokensAndAddsLevelOneRequirements()
    {
        // At level 5 the range is 2 + 0.5 × 4 = 4 and the stun chance 12.5 rounds to the even 12.
        // The requirements stay those of level 1 (4 and 100), and {NAME} is replaced in both
        // places.
        var skill = new Skill(_bolt, 0) { level = 5 };
        Assert.Equal(
            "Bolt 5  1.5s  3s 4 10 70 12 2.0 Bolt\n<b><i>Required Level: 4</i></b>\n<b><i>Required Skill Exp.: 100</i></b>\n<b><i>Required Skill: Attack Lv. 2 </i></b>\n",
            skill.ToolTip(true));
        Assert.Equal("Bolt 1  1.5s  3s 2 10 30 12 2.0 Bolt", new Skill(_bolt, 0).ToolTip(false)); // level 0 shows level 1
    }

    [Fact]
    public void BuffTooltipRoundsPercentagesToEvenAndNeverShowsRequirements()
    {
        // {HEALTHMAXBONUS} prints 0 because the definition sets only the percentage bonus. The
        // level requirement of 9 must not appear. At level 4 the time is 30 + 5 × 3 = 45.
        var buff = new Buff(0, _shout, 1, 0);
        Assert.Equal("12 0.50  30s 0", buff.ToolTip());
        Assert.Equal("18 0.50  45s 0", new Buff(0, _shout, 4, 0).ToolTip()); // 0.185 × 100 is 18.5 in float: to the even 18
    }

    [Fact]
    public void SkillAndBuffTooltipHooksSeeTheRecord()
    {
        // Hooks are found by type and name prefix and append to the finished text, so the
        // definition's "A" comes first and the record's level after it.
        Hooks.Register<Skill, StringBuilder>(typeof(Skill), "ToolTip_Level", static (s, tip) => tip.Append('#').Append(s.level));
        Hooks.Register<Buff, StringBuilder>(typeof(Buff), "ToolTip_Giver", static (b, tip) => tip.Append('@').Append(b.giverEntity));
        _attack.toolTip = "A";
        Assert.Equal("A#1", new Skill(_attack, 0).ToolTip());
        Assert.EndsWith("@7", new Buff(7, _shout, 1, 0).ToolTip());
    }

    [Theory]
    [InlineData("Forever", -1.0, -1f)]
    [InlineData("Instant", 100.0, 0f)]
    [InlineData("Shout", 135.0, 35f)] // level 2: 30 + 5
    public void BuffDeadlines(string buffName, double end, float remaining)
    {
        // Attribute arguments must be constants, so the rows carry a name and the definition is
        // looked up by its hash.
        var definition = (BuffSkill)ScriptableSkill.dict[Platform.Engine.StableHash.GetStableHashCode(buffName)];
        var buff = new Buff(0, definition, 2, 100);
        Assert.Equal(end, buff.buffTimeEnd);
        Assert.Equal(remaining, buff.BuffTimeRemaining(100));
        Assert.Equal(0u, buff.giverEntity);
    }

    [Fact]
    public void EndlessBuffNeverRunsOut() => Assert.Equal(-1f, new Buff(0, _forever, 1, 0).BuffTimeRemaining(1e9));

    [Fact]
    public void MissingSkillRaisesKeyNotFoundWithTheHash()
    {
        // A record can hold an unknown hash; the lookup, and with it the exception, comes only
        // when a property needs the definition.
        var error = Assert.Throws<KeyNotFoundException>(() => new Skill { hash = -7 }.name);
        Assert.Equal("There is no ScriptableSkill with hash=-7. Make sure that all ScriptableSkills are in the Resources folder so they are loaded properly.", error.Message);
        Assert.Throws<KeyNotFoundException>(() => new Buff { hash = -7 }.name);
    }

    /// <summary>
    /// Here the hash is found, but it belongs to a damage skill, so the cast to a buff definition
    /// is what fails.
    /// </summary>
    [Fact]
    public void BuffOfANonBuffDefinitionFailsWithATypeError() =>
        Assert.Throws<InvalidCastException>(() => new Buff { hash = Platform.Engine.StableHash.GetStableHashCode("Attack") }.data);

    /// <summary>
    /// The threshold is inclusive: at a limit of 0.3, 30 percent passes and 31 does not. With a
    /// limit of 1 the target is not looked at.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 100, 0f, true)]   // no execute limit: no target needed
    [InlineData(0.3f, false, 30, 0f, false)] // execute limit without a target
    [InlineData(0.3f, true, 30, 1f, true)]
    [InlineData(0.3f, true, 31, 1f, false)]
    [InlineData(0.3f, true, 30, 1.6f, false)] // beyond reach at level 1
    public void TargetDamageExecuteThreshold(float maxEnemyHealth, bool hasTarget, byte pct, float distance, bool expected)
    {
        _attack.maxEnemyHealth = maxEnemyHealth;
        var caster = new FakeEntity();
        if (hasTarget)
        {
            caster.target = new FakeEntity { healthPct = pct, position = new Vector2(distance, 0) };
        }
        Assert.Equal(expected, _attack.CheckTarget(caster));
    }

    [Fact]
    public void TargetDamageDistance()
    {
        // A player may strike without a target: the check passes, and the destination is one look
        // direction ahead, (2, 2) + (1, 0).
        var player = new FakeEntity { isPlayer = true, position = new Vector2(2, 2), lookDirection = new Vector2(1, 0) };
        Assert.True(_attack.CheckDistance(player, 1, out Vector2 ahead));
        Assert.Equal(new Vector2(3, 2), ahead);

        // Without a target a monster fails the check and is told to stay where it is.
        var monster = new FakeEntity { position = new Vector2(5, 5) };
        Assert.False(_attack.CheckDistance(monster, 1, out Vector2 stay));
        Assert.Equal(monster.position, stay);

        monster.target = new FakeEntity { position = new Vector2(8, 5) };
        Assert.False(_attack.CheckDistance(monster, 1, out Vector2 go));
        Assert.Equal(new Vector2(8, 5), go);
        // The centres are 3 apart; less the gap of 1.5 that is exactly the range of 1.5, so the
        // same position now passes.
        monster.colliderGap = 1.5f;
        Assert.True(_attack.CheckDistance(monster, 1, out _));
    }

    [Fact]
    public void PassiveIsNeverCast()
    {
        var caster = new FakeEntity { position = new Vector2(1, 2) };
        Assert.False(_passive.CheckTarget(caster));
        Assert.False(_passive.CheckDistance(caster, 1, out Vector2 destination));
        Assert.Equal(caster.position, destination);
    }

    [Fact]
    public void TargetBuffCorrectsItsTarget()
    {
        var caster = new FakeEntity { NetId = 1 };
        var ally = new FakeEntity { NetId = 2 };
        var enemy = new OtherKind { NetId = 3 };
        caster.enemies.Add(enemy);

        caster.target = ally;
        Assert.Same(caster, _shout.CorrectedTarget(caster)); // may not buff others
        _shout.canBuffOthers = true;
        Assert.Same(ally, _shout.CorrectedTarget(caster));

        caster.target = enemy;
        Assert.Same(caster, _shout.CorrectedTarget(caster));
        _shout.canBuffEnemies = true;
        Assert.Same(enemy, _shout.CorrectedTarget(caster));

        // With no target and the caster itself ruled out nobody is left, so the correction gives
        // null and CheckTarget fails.
        _shout.canBuffSelf = false;
        caster.target = null;
        Assert.Null(_shout.CorrectedTarget(caster));
        Assert.False(_shout.CheckTarget(caster));
    }

    [Fact]
    public void TargetBuffKeepsTheHealthFraction()
    {
        var caster = new FakeEntity { NetId = 9, networkTime = 40 };
        caster.health = 50;
        // CheckTarget has to come before Apply: it makes the corrected target, here the caster,
        // the caster's target. Without it Apply finds no target and returns false, as the next
        // test shows.
        Assert.True(_shout.CheckTarget(caster));
        Assert.True(_shout.Apply(caster, 1, null));
        // Half of 100 health becomes half of 150, which is 75. The buff ends at 40 + 30 = 70.
        Assert.Equal(150, caster.healthMax);
        Assert.Equal(75, caster.health);
        Buff buff = Assert.Single(caster.buffs);
        Assert.Equal((9u, 70.0, 1), (buff.giverEntity, buff.buffTimeEnd, buff.level));
    }

    [Fact]
    public void TargetBuffWithoutALivingTargetTakesNoEffect()
    {
        var caster = new FakeEntity();
        Assert.False(_shout.Apply(caster, 1, null));
        var dead = new FakeEntity();
        dead.health = 0;
        caster.target = dead;
        Assert.False(_shout.Apply(caster, 1, null));
        Assert.True(_shout.Apply(caster, 1, dead)); // a given target (an item's user) is not tested
        Assert.Single(dead.buffs);
    }
}
