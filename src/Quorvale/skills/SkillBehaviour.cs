using System.Numerics;
using System.Text;
using Quorvale.Common;
using Quorvale.Platform.Engine;

namespace Quorvale.Skills;

// Game behaviour of the skill record: every authored value is read from the definition at the
// record's current level, so an upgrade changes them all at once. Times are network times.
public partial struct Skill
{
    /// <summary>A skill of a definition (none: hash 0), learned at once when the definition says so, ready now.</summary>
    public Skill(ScriptableSkill? data, double now)
    {
        hash = data == null ? 0 : data.name.GetStableHashCode();
        level = data is { learnDefault: true } ? 1 : 0;
        castTimeEnd = now;
        cooldownEnd = now;
    }

    /// <exception cref="KeyNotFoundException">The skill registry holds no definition with this hash.</exception>
    public readonly ScriptableSkill data => ScriptableSkill.registry.Get(hash);

    public readonly string name => data.name;
    public readonly float castTime => data.castTime.Get(level);
    public readonly float castRange => data.castRange.Get(level);
    public readonly float cooldown => data.cooldown.Get(level);
    public readonly int manaCosts => data.manaCosts.Get(level);
    public readonly int manaCostPct => data.manaCostPct;
    public readonly int manaBack => data.manaBack.Get(level);
    public readonly int upgradeRequiredLevel => data.requiredLevel.Get(level + 1);
    public readonly long upgradeRequiredSkillExperience => data.requiredSkillExperience.Get(level + 1);
    public readonly string animName => data.animName;
    public readonly string image => data.image;
    public readonly bool followupDefaultAttack => data.followupDefaultAttack;
    public readonly bool learnDefault => data.learnDefault;
    public readonly bool showCastBar => data.showCastBar;
    public readonly bool cancelCastIfTargetDied => data.cancelCastIfTargetDied;
    public readonly int maxLevel => data.maxLevel;
    public readonly ScriptableSkill? predecessor => data.predecessorSkill;
    public readonly int predecessorLevel => data.predecessorLevel;
    public readonly string requiredWeaponCategory => data.requiredWeaponCategory;

    public readonly float CastTimeRemaining(double now) => now >= castTimeEnd ? 0f : (float)(castTimeEnd - now);

    public readonly float CooldownRemaining(double now) => now >= cooldownEnd ? 0f : (float)(cooldownEnd - now);

    public readonly bool IsCasting(double now) => CastTimeRemaining(now) > 0f;

    public readonly bool IsOnCooldown(double now) => CooldownRemaining(now) > 0f;

    public readonly bool IsReady(double now) => CastTimeRemaining(now) <= 0f && CooldownRemaining(now) <= 0f;

    /// <summary>The caster's own test at this level; with <paramref name="checkSkillReady"/> also not casting nor cooling down.</summary>
    public readonly bool CheckSelf(ISkillEntity caster, bool checkSkillReady) =>
        (!checkSkillReady || IsReady(caster.networkTime)) && data.CheckSelf(caster, level);

    public readonly bool CheckTarget(ISkillEntity caster) => data.CheckTarget(caster);

    public readonly bool CheckDistance(ISkillEntity caster, out Vector2 destination) =>
        data.CheckDistance(caster, level, out destination);

    public readonly bool Apply(ISkillEntity caster) => data.Apply(caster, level, null);

    /// <summary>The definition's tooltip at this level (level 1 for an unlearned skill), then the "ToolTip_" hooks of <see cref="Skill"/>.</summary>
    public readonly string ToolTip(bool showRequirements = false)
    {
        var tip = new StringBuilder(data.ToolTip(Math.Max(level, 1), showRequirements));
        Hooks.InvokeMany(typeof(Skill), this, "ToolTip_", tip);
        return tip.ToString();
    }
}
