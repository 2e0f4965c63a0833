using Quorvale.Entities.Monsters;
using Quorvale.Entities.Rewards;
using Quorvale.Items;

namespace Quorvale.Players;

// Taking a dead monster's loot. The loot of a kill is the killer's and its party's while it lies
// (until the monster comes back or is removed); anyone may take loot that has no owner.
public sealed partial class Player
{
    /// <summary>
    /// The monster's gold goes to the player; in a party that shares gold, each member in
    /// proximity gets floor(gold / members) and the looter also the remainder, so no more gold
    /// is handed out than the monster held.
    /// </summary>
    partial void OnCmdTakeLootGold()
    {
        if (LootTarget() is not { } monster || monster.gold <= 0)
        {
            return;
        }
        long amount = monster.gold;
        if (party.partyId > 0 && party.shareGold)
        {
            List<Player> members = GetPartyMembersInProximity();
            (long each, long remainder) = KillRewards.ShareGold(amount, members.Count);
            foreach (Player member in members)
            {
                member.AddGold(each);
            }
            AddGold(remainder);
        }
        else
        {
            AddGold(amount);
        }
        monster.gold = 0;
    }

    /// <summary>The whole loot slot goes into the inventory when it fits; only then is the monster's slot emptied.</summary>
    partial void OnCmdTakeLootItem(int index)
    {
        if (LootTarget() is not { } monster || index < 0 || index >= monster.inventory.Count)
        {
            return;
        }
        ItemSlot slot = monster.inventory[index];
        if (slot.amount <= 0 || !InventoryAdd(slot.item, slot.amount))
        {
            return;
        }
        slot.amount = 0;
        monster.inventory[index] = slot;
    }

    // The dead monster whose loot this player may take now: a state that allows it, the target
    // within interaction range, the loot not reserved for someone else.
    private Monster? LootTarget()
    {
        if (state is not (IDLE or MOVING or CASTING or MOVING_AND_CASTING) || target is not Monster { health: 0 } monster)
        {
            return null;
        }
        return InInteractionRange(monster.collider, monster.position) && monster.MayLoot(this) ? monster : null;
    }

    private void AddGold(long amount) => gold = amount > long.MaxValue - gold ? long.MaxValue : gold + amount;
}
