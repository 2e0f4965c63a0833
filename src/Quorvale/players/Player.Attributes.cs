using Quorvale.Items;
using Quorvale.Protocol;


namespace Quorvale.Players;

// The player's attributes: the entity formulas plus equipment (flat bonuses, rarity-and-mode
// attribute bonuses and enchantments), spent attribute points and trained-skill levels.
// Recomputed on every read, like the entity's (the health maximum is remembered as the entity's is).
public sealed partial class Player
{
    /// <summary>
    /// 1 + 0.03 × the trained level of that kind. A level list without the entry (a fresh player,
    /// or another client's copy, which never receives the owner-only lists) counts as level 0.
    /// </summary>
    public float bonusSkill(ExperienceType type)
    {
        SkillLevelList levels = ownerState.levelSkillList;
        int index = (int)type;
        byte trained = index >= 0 && index < levels.Count ? levels[index] : (byte)0;
        return 1f + 0.03f * trained;
    }

    /// <summary>Attribute points left to spend: level × points per level minus the five spent.</summary>
    public int AttributesSpendable =>
        unchecked(level * AttributesSpendablePerLevel - strengthBase - intelligenceBase - agilityBase - staminaBase - defenseBase);

    public override int stamina
    {
        get
        {
            int sum = EquipSum(static (d, item) => unchecked(d.GetStaminaBonus(item.rarety, item.mode) + item.staminaEnchant));
            return unchecked(sum + staminaBase + _stamina.Get(level));
        }
    }

    public override int agility
    {
        get
        {
            int sum = EquipSum(static (d, item) => unchecked(item.agilityEnchant + d.GetAgilityBonus(item.rarety, item.mode)));
            return unchecked(sum + agilityBase + _agility.Get(level));
        }
    }

    /// <summary>Buff percentages scale only the equipment part; the trained sword level scales the whole.</summary>
    public override int strength
    {
        get
        {
            int e = EquipSum(static (d, item) => unchecked(d.GetStrenghtBonus(item.rarety, item.mode) + item.strenghtEnchant));
            int p = BuffSum(static b => b.attackPctBonus);
            int own = unchecked(strengthBase + _strenght.Get(level));
            return (int)(bonusSkill(ExperienceType.Sword) * ((p / 100f + 1f) * e + own));
        }
    }

    public override int defense
    {
        get
        {
            int e = EquipSum(static (d, item) => unchecked(d.GetDefenseBonus(item.rarety, item.mode) + item.defenseEnchant));
            int p = BuffSum(static b => b.defensePctBonus);
            return unchecked((int)(bonusSkill(ExperienceType.Defense) * ((p / 100f + 1f) * e + defenseBase)) + EntityDefense());
        }
    }

    protected override int HealthMaxFormula() =>
        unchecked(EquipSum(static d => d.healthBonus) + Nearest(strengthBase * 0.01f * _healthMax.Get(level)) + EntityHealthMax());

    /// <summary>The health maximum also reads the spent strength and (through stamina) stamina points.</summary>
    protected override long OwnAttributeInputs => (long)strengthBase << 32 | (uint)staminaBase;

    public override int manaMax =>
        unchecked(EquipSum(static d => d.manaBonus) + Nearest(intelligenceBase * 0.01f * _manaMax.Get(level)) + EntityManaMax());

    public override int damage => unchecked(EquipSum(static d => d.damageBonus) + EntityDamage());

    public override float hitChanceCoef => bonusSkill(ExperienceType.TouchChance);

    public override float dodgeChanceCoef => bonusSkill(ExperienceType.EsquiveChance);

    public override float blockChance => EquipSum(static d => d.blockChanceBonus) + base.blockChance;

    public override float criticalChance => EquipSum(static d => d.criticalChanceBonus) + EntityCriticalChance();

    /// <summary>A living mount carries the player at its own speed (a frozen rider keeps moving).</summary>
    public override float speed => activeMount is { health: > 0 } mount ? mount.speed : EntitySpeed();

    // Every filled slot holds equipment; anything else there is a broken invariant and throws.
    private static EquipmentItem Equip(in ItemSlot slot) => (EquipmentItem)slot.item.data;

    private int EquipSum(Func<EquipmentItem, int> bonus)
    {
        int sum = 0;
        for (int i = 0; i < equipment.Count; i++)
        {
            ItemSlot slot = equipment[i];
            if (slot.amount >= 1)
            {
                sum = unchecked(sum + bonus(Equip(slot)));
            }
        }
        return sum;
    }

    // The rarity-and-mode attribute bonuses read the slot's item as well as its definition.
    private int EquipSum(Func<EquipmentItem, Item, int> bonus)
    {
        int sum = 0;
        for (int i = 0; i < equipment.Count; i++)
        {
            ItemSlot slot = equipment[i];
            if (slot.amount >= 1)
            {
                sum = unchecked(sum + bonus(Equip(slot), slot.item));
            }
        }
        return sum;
    }

    private float EquipSum(Func<EquipmentItem, float> bonus)
    {
        float sum = 0f;
        for (int i = 0; i < equipment.Count; i++)
        {
            ItemSlot slot = equipment[i];
            if (slot.amount >= 1)
            {
                sum += bonus(Equip(slot));
            }
        }
        return sum;
    }
}
