using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Skills;

namespace Quorvale.Entities.Objects;

/// <summary>
/// An object a player touches (a shrine): each touch while it rests shows a reaction for the
/// toucher's level band, may throw out one dropped item reserved for the toucher, and always gives
/// the toucher a buff; 2 to 4 seconds later it rests again and takes touches once more. Its death
/// is the entity's alone (no loot, no timers), so at its next step it stands again or, when it
/// does not respawn, is removed.
/// </summary>
public sealed partial class Interactable : WorldObject
{
    /// <summary>The buff skill given at every accepted touch (by name).</summary>
    public string swordOfLegacyDamage = "";

    public override EntityKind kind => EntityKind.Interactable;

    public override void OnStartServer()
    {
        stateInteractable = 0;
        base.OnStartServer();
    }

    /// <summary>The reaction for a level: 4 above 130, 3 above 105, 2 from 91, else 1.</summary>
    public static byte ReactionFor(int level) => level switch
    {
        > 130 => 4,
        > 105 => 3,
        >= 91 => 2,
        _ => 1,
    };

    /// <summary>
    /// Server: a touch by <paramref name="player"/>. Ignored unless the object rests; otherwise the
    /// reaction, the return to rest in 2 to 4 s, one drop row drawn and thrown out by its chance
    /// (a "Gold" row throws out a rolled amount in [min, max) of the object's gold bounds), and the buff.
    /// </summary>
    public void Interact(Player player)
    {
        if (stateInteractable != 0)
        {
            return;
        }
        CancelInvoke("BackState");
        Invoke("BackState", BackState, Scene.Random.Range(2, 5));
        stateInteractable = ReactionFor(player.level);
        if (dropChances.Length > 0 && WorldDrops.In(Scene).Drop is { } drop)
        {
            ItemDropChance row = dropChances[Scene.Random.Index(dropChances.Length)];
            if (Scene.Random.Value <= row.probability && ScriptableItem.Find(row.item) is { } item && WorldDrops.CanDrop(this, item))
            {
                int amount = item.name == Chest.GoldItemName
                    ? lootGoldMax > lootGoldMin ? Scene.Random.Range(lootGoldMin, lootGoldMax) : lootGoldMin
                    : 1;
                if (amount > 0)
                {
                    drop(this, new Item(item), amount, WorldDrops.LandingPoint(position, Scene.Random.InsideUnitCircle), player.NetId);
                }
            }
        }
        if (ScriptableSkill.Find(swordOfLegacyDamage) is BuffSkill buff)
        {
            player.AddOrRefreshBuff(new Buff(NetId, buff, 1, NetworkTime.Time));
        }
    }

    private void BackState() => stateInteractable = 0;

    /// <summary>Client: shows the display object of the current reaction.</summary>
    protected override void UpdateClient()
    {
        if (!IsClientProcess)
        {
            Log.Warning("[Client] function 'void Interactable::UpdateClient()' called when client was not active");
            return;
        }
        ShowStateObject(stateInteractable);
    }
}
