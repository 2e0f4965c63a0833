using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Skills;


namespace Quorvale.Entities;

// The derived attributes, computed from the level-scaled bases, the learned passive skills (level
// 1 or more) and the active buffs, walking the lists without allocating. Integer sums wrap; float
// sums are 32-bit, accumulated in list order from 0. trunc is the cast to int; nearest rounds half
// to even. Every read recomputes, except the three that each entity reads every frame (the health
// maximum, which every health read clamps to, the speed formula the agent is given, and the
// display size): those are remembered with the inputs they came from (see AttributeInputs, and
// scaleSize's own) and recomputed as soon as any input differs, so a read always gives what
// recomputing would.
public abstract partial class Entity
{
    public virtual int stamina => _stamina.Get(level);

    public virtual int agility => _agility.Get(level);

    public virtual int strength
    {
        get
        {
            int strenght = _strenght.Get(level);
            if (kind == EntityKind.Monster)
            {
                strenght += (int)(BuffSum(static b => b.attackPctBonus) / 100f * strenght);
            }
            return strenght;
        }
    }

    public virtual int defense => EntityDefense();

    public virtual int damage => EntityDamage();

    /// <summary>The health maximum: the kind's formula (<see cref="HealthMaxFormula"/>), remembered while its inputs stay the same.</summary>
    public int healthMax
    {
        get
        {
            AttributeInputs now = ReadAttributeInputs();
            if (!_healthMaxKnown || !now.Equals(_healthMaxInputs))
            {
                _healthMaxValue = HealthMaxFormula();
                _healthMaxInputs = now;
                _healthMaxKnown = true;
            }
            return _healthMaxValue;
        }
    }

    /// <summary>The kind's health maximum, computed afresh; it may read only what <see cref="AttributeInputs"/> holds.</summary>
    protected virtual int HealthMaxFormula() => EntityHealthMax();

    public virtual int manaMax => EntityManaMax();

    /// <summary>The mana maximum a level would give with no bonus (skill mana costs read it).</summary>
    public int manaMaxForLevel(int levelCalc) => levelCalc * 10 + 100;

    /// <summary>Health regained per second on top of the out-of-combat share: base, passive and buff percentages of the maximum.</summary>
    public virtual int healthRecoveryRate
    {
        get
        {
            int max = healthMax;
            float buffPercent = BuffSum(static b => b.healthPercentPerSecondBonus);
            return _healthRecoveryRate.Get(level)
                + Nearest(PassiveSum(static s => s.healthPercentPerSecondBonus) * max)
                + Nearest(buffPercent * max);
        }
    }

    public int manaRecoveryRate
    {
        get
        {
            int max = manaMax;
            return _manaRecoveryRate.Get(level)
                + Nearest(PassiveSum(static s => s.manaPercentPerSecondBonus) * max)
                + Nearest(BuffSum(static b => b.manaPercentPerSecondBonus) * max);
        }
    }

    public virtual float hitChanceCoef => 1f;

    public virtual float dodgeChanceCoef => 1f;

    public virtual float blockChance =>
        BuffSum(static b => b.blockChanceBonus) + (PassiveSum(static s => s.blockChanceBonus) + _blockChance.Get(level));

    public virtual float criticalChance => EntityCriticalChance();

    /// <summary>World units per second; 0 while a buff freezes the entity.</summary>
    public virtual float speed => EntitySpeed();

    /// <summary>
    /// Display size: 1 plus the size bonus of every buff. Read every frame (the display size), so
    /// remembered with what it came from: the version of the entity's replicated collections
    /// (raised by every change of the buff list among others; read from the entity itself, so an
    /// unchanged size does not even touch the list) and that of the skill definitions (a buff's size
    /// bonus is its definition's).
    /// </summary>
    public virtual float scaleSize
    {
        get
        {
            (int Collections, int Definitions) now = (CollectionsVersion, ScriptableSkill.registry.Version);
            if (!_scaleSizeKnown || now != _scaleSizeInputs)
            {
                float size = 1f;
                for (int i = 0; i < buffs.Count; i++)
                {
                    size += buffs[i].bonusSize;
                }
                _scaleSizeValue = size;
                _scaleSizeInputs = now;
                _scaleSizeKnown = true;
            }
            return _scaleSizeValue;
        }
    }

    private (int Collections, int Definitions) _scaleSizeInputs;
    private float _scaleSizeValue;
    private bool _scaleSizeKnown;

    // ----- the entity formulas, which the kinds' overrides build on -----

    protected int EntityDefense()
    {
        int baseDefense = _defense.Get(level);
        int value = PassiveSum(static s => s.defenseBonus) + baseDefense;
        if (kind == EntityKind.Monster)
        {
            value += (int)(BuffSum(static b => b.defensePctBonus) / 100f * baseDefense);
            value += BuffSum(static b => b.defenseBonus);
        }
        return value;
    }

    protected int EntityDamage() =>
        unchecked(BuffSum(static b => b.damageBonus) + PassiveSum(static s => s.damageBonus)
            + (kind == EntityKind.Monster ? 10 : 0) + _damage.Get(level) + strength);

    protected int EntityHealthMax()
    {
        int h = _healthMax.Get(level);
        if (kind == EntityKind.Monster && isMiniBoss)
        {
            h = unchecked(h * 10);
        }
        int sum = unchecked(stamina * 10 + BuffSum(static b => b.healthMaxBonus) + PassiveSum(static s => s.healthMaxBonus) + h);
        return (int)((BuffSum(static b => b.healthMaxPctBonus) / 100f + 1f) * sum);
    }

    protected int EntityManaMax() =>
        unchecked(Math.Max(0, level - 1) * 10 + PassiveSum(static s => s.manaMaxBonus) + BuffSum(static b => b.manaMaxBonus) + 100);

    protected float EntityCriticalChance()
    {
        float c = BuffSum(static b => b.criticalChanceBonus);
        if (kind == EntityKind.Player && BlockItemInSlot17() is { } shield)
        {
            c += Math.Max(0f, LeveledBlockChance(shield, level));
        }
        return c + (PassiveSum(static s => s.criticalChanceBonus) + _criticalChance.Get(level));
    }

    /// <summary>The entity's speed formula, remembered while its inputs stay the same.</summary>
    protected float EntitySpeed()
    {
        AttributeInputs now = ReadAttributeInputs();
        if (!_speedKnown || !now.Equals(_speedInputs))
        {
            _speedValue = isFreeze() ? 0f : BuffSum(static b => b.speedBonus) + (PassiveSum(static s => s.speedBonus) + _speed.Get(level));
            _speedInputs = now;
            _speedKnown = true;
        }
        return _speedValue;
    }

    // ----- what the remembered attributes were computed from -----

    private AttributeInputs _healthMaxInputs;
    private int _healthMaxValue;
    private bool _healthMaxKnown;
    private AttributeInputs _speedInputs;
    private float _speedValue;
    private bool _speedKnown;

    /// <summary>
    /// Everything the health maximum and the speed formula read, short of the definitions'
    /// contents (content, which does not change once loaded): the level, the kind and mini-boss
    /// flag, the level-scaled bases, a kind's own inputs (<see cref="OwnAttributeInputs"/>), the
    /// version of the entity's replicated collections (raised by every change of the equipment,
    /// skill and buff lists, among others, on either side) and those of the item and skill
    /// registries (raised when their definitions are replaced).
    /// </summary>
    protected readonly record struct AttributeInputs(
        int Level, EntityKind Kind, bool MiniBoss, long Own, int Collections, int Items, int Definitions,
        int HealthMaxBase, int HealthMaxPerLevel, int StaminaBase, int StaminaPerLevel, int SpeedBase, int SpeedPerLevel);

    /// <summary>The inputs of a kind's own formulas beyond the entity's (the player's spent stamina and strength points), packed without loss.</summary>
    protected virtual long OwnAttributeInputs => 0;

    private AttributeInputs ReadAttributeInputs() => new(
        level, kind, isMiniBoss, OwnAttributeInputs,
        CollectionsVersion, ScriptableItem.registry.Version, ScriptableSkill.registry.Version,
        _healthMax.baseValue, _healthMax.bonusPerLevel, _stamina.baseValue, _stamina.bonusPerLevel,
        BitConverter.SingleToInt32Bits(_speed.baseValue), BitConverter.SingleToInt32Bits(_speed.bonusPerLevel));

    // ----- the block-bearing item of equipment slot 17 -----

    /// <summary>Index of the equipment slot whose item gives the block chance in combat.</summary>
    public const int BlockSlotIndex = 17;

    /// <summary>
    /// The item definition in equipment slot 17 when that slot exists and is filled; none
    /// otherwise (a list shorter than 18 slots counts as empty there).
    /// </summary>
    protected EquipmentItem? BlockItemInSlot17()
    {
        if (equipment.Count <= BlockSlotIndex)
        {
            return null;
        }
        ItemSlot slot = equipment[BlockSlotIndex];
        return slot.amount >= 1 ? (EquipmentItem)slot.item.data : null;
    }

    /// <summary>The item's block bonus, lowered by 0.01 for each level beyond its minimum level + 20.</summary>
    protected static float LeveledBlockChance(EquipmentItem item, int level)
    {
        float c = item.blockChanceBonus;
        int gap = level - item.minLevel;
        if (gap >= 21)
        {
            c -= 0.01f * (gap - 20);
        }
        return c;
    }

    // ----- sums over passive skills and buffs -----

    /// <summary>Sum of an integer bonus over the learned passive skills, at each skill's level.</summary>
    protected int PassiveSum(Func<BonusSkill, LinearInt> bonus)
    {
        int sum = 0;
        for (int i = 0; i < skills.Count; i++)
        {
            Skill s = skills[i];
            if (s.level >= 1 && s.data is PassiveSkill passive)
            {
                sum = unchecked(sum + bonus(passive).Get(s.level));
            }
        }
        return sum;
    }

    protected float PassiveSum(Func<BonusSkill, LinearFloat> bonus)
    {
        float sum = 0f;
        for (int i = 0; i < skills.Count; i++)
        {
            Skill s = skills[i];
            if (s.level >= 1 && s.data is PassiveSkill passive)
            {
                sum += bonus(passive).Get(s.level);
            }
        }
        return sum;
    }

    protected int BuffSum(Func<Buff, int> bonus)
    {
        int sum = 0;
        for (int i = 0; i < buffs.Count; i++)
        {
            sum = unchecked(sum + bonus(buffs[i]));
        }
        return sum;
    }

    protected float BuffSum(Func<Buff, float> bonus)
    {
        float sum = 0f;
        for (int i = 0; i < buffs.Count; i++)
        {
            sum += bonus(buffs[i]);
        }
        return sum;
    }

    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    public static int Nearest(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
