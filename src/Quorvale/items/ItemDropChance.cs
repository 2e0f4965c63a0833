namespace Quorvale.Items;

/// <summary>
/// One loot row: an item definition (by name) and the chance, from 0 to 1, that a roll of the row
/// drops it. Monsters, chests and interactable objects hold arrays of them as their loot.
/// </summary>
public sealed class ItemDropChance
{
    public string item = "";

    public float probability;
}
