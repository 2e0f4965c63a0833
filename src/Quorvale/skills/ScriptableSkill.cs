using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Serialization;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Presentation;
using Quorvale.Skills.Effects;

namespace Quorvale.Skills;

/// <summary>
/// A skill definition: what a skill costs, how long it takes, how far it reaches, what it needs
/// and what it does. Skill and buff records name it by the stable hash of its name. Kinds are
/// chosen in the content by "kind", which must be the object's first member.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind")]
[JsonDerivedType(typeof(TargetDamageSkill), "TargetDamageSkill")]
[JsonDerivedType(typeof(TargetBuffSkill), "TargetBuffSkill")]
[JsonDerivedType(typeof(PassiveSkill), "PassiveSkill")]
[JsonDerivedType(typeof(AreaDamageSkill), "AreaDamageSkill")]
[JsonDerivedType(typeof(SlashDamageSkill), "SlashDamageSkill")]
[JsonDerivedType(typeof(TargetProjectileSkill), "TargetProjectileSkill")]
[JsonDerivedType(typeof(AreaHealSkill), "AreaHealSkill")]
[JsonDerivedType(typeof(TargetHealSkill), "TargetHealSkill")]
[JsonDerivedType(typeof(AreaBuffSkill), "AreaBuffSkill")]
[JsonDerivedType(typeof(TargetDot), "TargetDot")]
[JsonDerivedType(typeof(TeleportationSkill), "TeleportationSkill")]
[JsonDerivedType(typeof(OpenChestSkill), "OpenChestSkill")]
[JsonDerivedType(typeof(GetFlagSkill), "GetFlagSkill")]
public abstract class ScriptableSkill : DefinitionAsset
{
    /// <summary>Every skill definition of the content (buffs included), by name hash.</summary>
    public static readonly DefinitionRegistry<ScriptableSkill> registry = new("ScriptableSkill", "skills", "NormalAttack");

    public bool followupDefaultAttack;
    public string toolTip = "";

    /// <summary>Sprite frame name of the icon.</summary>
    public string image = "";

    /// <summary>Animation flag held while the cast time runs; empty = none.</summary>
    public string animName = "";

    public bool learnDefault;
    public bool showCastBar;
    public bool cancelCastIfTargetDied;

    /// <summary>Name of the skill shown as required in the tooltip; empty = none.</summary>
    public string predecessor = "";

    public int predecessorLevel = 1;

    /// <summary>The caster's weapon category must begin with it; empty = any or no weapon.</summary>
    public string requiredWeaponCategory = "";

    public LinearInt requiredLevel;
    public LinearLong requiredSkillExperience;
    public int maxLevel = 1;
    public LinearInt manaCosts;

    /// <summary>Extra mana cost in percent of the caster's level-based mana.</summary>
    public int manaCostPct;

    public LinearFloat castTime;
    public LinearFloat cooldown;
    public LinearFloat castRange;
    public LinearInt manaBack;

    /// <summary>Target health fraction up to which a target damage skill may be cast.</summary>
    public float maxEnemyHealth = 1f;

    /// <summary>Sound played when a cast starts; empty = none.</summary>
    public string castSound = "";

    /// <summary>Template name of the local animation made when a cast starts; empty = none.</summary>
    public string castAnim = "";

    public string castAnimSwitchSprite = "";
    public bool selectDragTarget;

    public static IReadOnlyDictionary<int, ScriptableSkill> dict => registry.dict;

    /// <summary>The definition named by <see cref="predecessor"/>, when the registry has it.</summary>
    public ScriptableSkill? predecessorSkill => Find(predecessor);

    /// <summary>The definition of a name; none for the empty text or a name the registry lacks.</summary>
    public static ScriptableSkill? Find(string skillName) =>
        skillName.Length > 0 && registry.TryGet(Platform.Engine.StableHash.GetStableHashCode(skillName), out ScriptableSkill found) ? found : null;

    /// <summary>Mana the level-based formula gives a caster: 10 per level above 1, plus 100.</summary>
    public static int manaMaxForLevel(int level) => level * 10 + 100;

    /// <summary>Whether the caster itself may cast now: alive, enough mana, the required weapon.</summary>
    public virtual bool CheckSelf(ISkillEntity caster, int skillLevel)
    {
        if (caster.health < 1)
        {
            return false;
        }
        int cost = manaCosts.Get(skillLevel) + (int)(manaCostPct / 100f * manaMaxForLevel(caster.level - 1));
        if (caster.mana < cost)
        {
            return false;
        }
        return caster.GetEquippedWeaponCategory().StartsWith(requiredWeaponCategory, StringComparison.Ordinal);
    }

    /// <summary>Whether the caster's target suits the skill; a kind may replace the caster's target.</summary>
    public abstract bool CheckTarget(ISkillEntity caster);

    /// <summary>Whether the caster is near enough; otherwise <paramref name="destination"/> is where to go.</summary>
    public abstract bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination);

    /// <summary>The effect, on the server at the end of a cast; true when it took effect.</summary>
    public abstract bool Apply(ISkillEntity caster, int skillLevel, ISkillEntity? specificTarget);

    /// <summary>
    /// Client: the cast-start presentation on the caster: <see cref="castSound"/> once through
    /// the scene's game sounds (when the scene has them), and a local copy of
    /// <see cref="castAnim"/> (never networked) that stands on the caster and plays its clip,
    /// showing <see cref="castAnimSwitchSprite"/> instead when set.
    /// </summary>
    public virtual void OnCastStarted(Entity caster)
    {
        if (castSound.Length > 0)
        {
            caster.Scene.GetSystem<GameSounds>()?.Play(castSound);
        }
        if (castAnim.Length == 0 || caster.health <= 0)
        {
            return;
        }
        TemplateLibrary? templates = NetworkClient.Instance?.Templates ?? NetworkServer.Instance?.Templates;
        if (templates == null || !templates.TryGet(castAnim, out ObjectTemplate template))
        {
            return;
        }
        GameObject obj = TemplateLibrary.Instantiate(caster.Scene, template, new Vector3(caster.position, 0f));
        if (obj.GetComponent<AnimationEffect>() is not { } anim)
        {
            caster.Scene.Destroy(obj);
            return;
        }
        anim.target = caster;
        if (castAnimSwitchSprite.Length > 0)
        {
            anim.SwitchSprite(castAnimSwitchSprite);
        }
    }

    /// <summary>Client: the cast-finish presentation; nothing.</summary>
    public virtual void OnCastFinished(Entity caster)
    {
    }

    /// <summary>The tooltip at a level, with the learning requirements when asked.</summary>
    public virtual string ToolTip(int level, bool showRequirements)
    {
        var tip = new StringBuilder(toolTip);
        tip.Replace("{NAME}", name);
        tip.Replace("{LEVEL}", Format(level));
        tip.Replace("{CASTTIME}", Utils.PrettySeconds(castTime.Get(level)));
        tip.Replace("{COOLDOWN}", Utils.PrettySeconds(cooldown.Get(level)));
        tip.Replace("{CASTRANGE}", castRange.Get(level).ToString("G7", CultureInfo.InvariantCulture));
        tip.Replace("{MANACOSTS}", Format(manaCosts.Get(level)));
        if (showRequirements)
        {
            tip.Append(CultureInfo.InvariantCulture, $"\n<b><i>Required Level: {requiredLevel.Get(1)}</i></b>\n<b><i>Required Skill Exp.: {requiredSkillExperience.Get(1)}</i></b>\n");
            if (predecessorSkill is { } required)
            {
                tip.Append(CultureInfo.InvariantCulture, $"<b><i>Required Skill: {required.name} Lv. {predecessorLevel} </i></b>\n");
            }
        }
        return tip.ToString();
    }

    /// <summary>A fraction shown as a whole percentage: product in float, rounded half to even.</summary>
    protected static string Percent(float fraction) =>
        Format((long)Math.Round((double)(fraction * 100f), MidpointRounding.ToEven));

    protected static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);
}
