using Quorvale.Common;
using Quorvale.Platform.Engine;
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

/// <summary>
/// Grows the player's bank by <see cref="extendValue"/> slots (up to <see cref="MaxBankSize"/>); one
/// unit is used. A deed that adds nothing, or a bank already at its largest, changes nothing.
/// </summary>
public sealed class ExtendBankItem : UsableItem
{
    /// <summary>The most slots a bank grows to.</summary>
    public const int MaxBankSize = 300;

    public const string BankFullText = "Your bank can't grow any more";

    public int extendValue;

    public override void Use(Player player, int inventoryIndex)
    {
        if (extendValue <= 0)
        {
            return;
        }
        if (player.inventoryBankSize >= MaxBankSize)
        {
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, BankFullText);
            return;
        }
        base.Use(player, inventoryIndex);
        player.inventoryBankSize = Math.Min(MaxBankSize, player.inventoryBankSize + extendValue);
        player.EnsureBankSlots();
        ConsumeOne(player, inventoryIndex);
    }
}

public sealed class LearnEmojiItem : InertUsableItem
{
    public ushort id;
}

public sealed class LearnTitleItem : InertUsableItem
{
    public string title = "";
}

/// <summary>
/// A box that is opened from the inventory: one unit is used and one item of its content takes its
/// place, and the owner sees the reveal. The content is drawn from <see cref="items"/>, each row by
/// its <c>chance</c> as a weight (all rows alike with <see cref="equalityChance"/>); a box without
/// such rows draws from <see cref="itemsCalc"/>: one number from 0 to 1, and the first row whose
/// range holds it. Rows naming no known item are left out; a box that draws nothing stays shut.
/// </summary>
public sealed class LootBoxItem : UsableItem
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

    /// <summary>The coins the reveal shows when the item won is not converted.</summary>
    public const int NotConverted = -1;

    public bool equalityChance;
    public Row[] items = [];
    public RangeRow[] itemsCalc = [];

    public override void Use(Player player, int inventoryIndex)
    {
        if (Draw(player.Scene.Random) is not { } won)
        {
            return;
        }
        // The box's unit leaves first: a last box makes room for what it held.
        ItemSlot box = player.inventory[inventoryIndex];
        ConsumeOne(player, inventoryIndex);
        var item = new Item(won);
        if (!player.InventoryCanAdd(item, 1))
        {
            player.inventory[inventoryIndex] = box;
            player.SoftPopup(RefusalRed, RefusalGreen, RefusalBlue, Player.NoInventorySpaceText);
            return;
        }
        base.Use(player, inventoryIndex);
        player.InventoryAdd(item, 1);
        player.TargetLootBoxOpen(null, box.item, item, NotConverted);
    }

    /// <summary>The definition the box gives with this draw, or none.</summary>
    public ScriptableItem? Draw(IRandomSource random)
    {
        float total = 0;
        foreach (Row row in items)
        {
            total += Weight(row);
        }
        if (total > 0)
        {
            float r = random.Value * total;
            ScriptableItem? last = null;
            foreach (Row row in items)
            {
                float w = Weight(row);
                if (w <= 0)
                {
                    continue;
                }
                last = Known(row.item);
                if (r < w)
                {
                    return last;
                }
                r -= w;
            }
            return last; // the draw fell on the very end
        }
        float roll = random.Value;
        foreach (RangeRow row in itemsCalc)
        {
            if (Known(row.item) is { } d && roll >= row.chanceMin && roll <= row.chanceMax)
            {
                return d;
            }
        }
        return null;
    }

    private float Weight(Row row) => Known(row.item) == null ? 0 : equalityChance ? 1 : Math.Max(0, row.chance);

    private static ScriptableItem? Known(string name) =>
        name.Length > 0 && registry.TryGet(name.GetStableHashCode(), out ScriptableItem? d) ? d : null;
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
