namespace Quorvale.Items;

/// <summary>One place that holds items: an item and how many. Amount 0 is an empty slot, whatever the item holds.</summary>
public partial struct ItemSlot
{
    public Item item;
    public int amount;
}
