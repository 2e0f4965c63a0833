using Quorvale.Common;
using Quorvale.Players;
using Quorvale.Protocol;

namespace Quorvale.Items;

/// <summary>
/// Base of the kinds whose use has no effect yet: the base test passes, but the use changes
/// nothing (no cooldown, nothing used up) and so is not announced. The fields are content.
/// </summary>
public abstract class InertUsableItem : UsableItem
{
    public override void Use(Player player, int inventoryIndex)
    {
    }
}

public sealed class DyeItem : InertUsableItem
{
    public string category = "";
    public Color colorDye = Color.white;
}

public sealed class ExtendBankItem : InertUsableItem
{
    public int extendValue;
}

public sealed class LearnEmojiItem : InertUsableItem
{
    public ushort id;
}

public sealed class LearnTitleItem : InertUsableItem
{
    public string title = "";
}

public sealed class LootBoxItem : InertUsableItem
{
    public sealed class Row
    {
        public float chance;
        public string item = "";
    }

    public sealed class RangeRow
    {
        public float chanceMin;
        public float chanceMax;
        public string item = "";
    }

    public bool equalityChance;
    public Row[] items = [];
    public RangeRow[] itemsCalc = [];
}

public sealed class MoneyItem : InertUsableItem
{
    public int type;
    public int value;
}

public sealed class PlayerGradeItem : InertUsableItem
{
    public byte grade;
}

/// <summary>An item a quest asks for; never used.</summary>
public sealed class QuestItem : ScriptableItem
{
    /// <summary>Name of the quest.</summary>
    public string quest = "";
}

/// <summary>A rune spent by enchanting; never used.</summary>
public sealed class RuneItem : ScriptableItem
{
    public EnchantType type;
    public int nbEnchant;
}
