using System.Text;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Skills.Effects;

namespace Quorvale.Skills;

/// <summary>Base of the definitions whose bonuses act for a time as a buff on an entity.</summary>
public abstract class BuffSkill : BonusSkill
{
    /// <summary>Seconds the buff lasts; exactly -1 = endless.</summary>
    public LinearFloat buffTime = new(60f, 0f);

    /// <summary>The buff survives its carrier's death.</summary>
    public bool remainAfterDeath;

    /// <summary>Template name of the aura that follows the carrier; empty = no visual.</summary>
    public string effect = "";

    public override string ToolTip(int level, bool showRequirements)
    {
        var tip = new StringBuilder(base.ToolTip(level, showRequirements));
        tip.Replace("{BUFFTIME}", Utils.PrettySeconds(buffTime.Get(level)));
        return tip.ToString();
    }

    /// <summary>
    /// Server: the buff's aura (<see cref="effect"/>) on an entity: it stands where the entity
    /// stands and lasts while the entity holds this buff unrefreshed.
    /// </summary>
    public void SpawnEffect(Entity caster, Entity spawnTarget)
    {
        if (SkillEffect.Create<BuffSkillEffect>(effect, spawnTarget.position, caster, spawnTarget) is { } aura)
        {
            aura.buffName = name;
            SkillEffect.Publish(aura);
        }
    }

    /// <summary>Server: gives an entity this buff at a level from a giver, and its aura.</summary>
    public void GiveTo(Entity giver, Entity receiver, int level)
    {
        receiver.AddOrRefreshBuff(new Buff(giver.NetId, this, level, Platform.Networking.NetworkTime.Time));
        SpawnEffect(giver, receiver);
    }
}
