using System.Numerics;
using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Entities.Objects;

/// <summary>
/// A chest standing in the world that players open for loot: its death is its opening. A player
/// opens it directly, or through a cast of the chest-opening skill when it <see cref="needCast"/>;
/// it may also open by itself (<see cref="WorldObject.deadInTimer"/>). On its next server step it
/// rolls its gold and items, throws them out as dropped items reserved for the opener, stays open
/// for its death time, is hidden, and after its respawn time stands closed at its start again.
/// Loot that could not drop (no drop template, no picture, no "Gold" definition for the gold) is
/// never rolled, so nothing is lost in a chest nobody can empty.
/// </summary>
public sealed class Chest : WorldObject, Skills.IChestOpenedByCast, UI.Hud.IInteractChest
{
    public const string GoldItemName = "Gold";

    /// <summary>Chests whose name contains this count for the player-versus-player chest quests.</summary>
    public const string PvpChestMark = "PvpChest";

    /// <summary>Every chest whose object has started on this process, in order of start.</summary>
    public static readonly List<Chest> onlineChests = [];

    // ----- authored -----

    /// <summary>The name of the quest a player must hold to open the chest; empty = none.</summary>
    public string canOpenOnlyWithQuest = "";
    public bool pvpOn;
    public bool needCast { get; set; }

    /// <inheritdoc/>
    public void OpenByCast(Players.Player player) => player.OpenChest(this, byCast: true);

    /// <summary>Client: the interact button's question, whether the player may open it now (<see cref="Players.Player.CanOpenChest"/>).</summary>
    public bool CanBeOpenedBy(Players.Player player) => player.CanOpenChest(this);

    /// <summary>The character the chest belongs to (the chest a plant leaves); empty = anyone's.</summary>
    public string ownerName = "";
    public byte levelMinJeweler;

    /// <summary>Roll exactly one item row, whatever its probability, instead of every row.</summary>
    public bool onlyOneLoot;

    private static bool s_reportedNoDrops;

    public override EntityKind kind => EntityKind.Chest;

    protected override Type? HookClass => typeof(Chest);

    protected override void Start()
    {
        base.Start();
        onlineChests.Add(this);
    }

    protected override void OnDestroy()
    {
        onlineChests.Remove(this);
    }

    /// <summary>Client: shows the closed display object (state value 0), or the open one (1) while the chest is dead.</summary>
    protected override void UpdateClient()
    {
        if (!IsClientProcess)
        {
            Log.Warning("[Client] function 'void Chest::UpdateClient()' called when client was not active");
            return;
        }
        ShowStateObject(state == DEAD ? 1 : 0);
    }

    /// <summary>
    /// Server: the opening. The entity's death; the death and respawn times (the respawn counts
    /// from the end of the death time); the loot roll; the drops, reserved for the opener; the
    /// chest's "OnDeath_" hooks.
    /// </summary>
    public override void OnDeath()
    {
        if (!RequireServerFor("void Chest::OnDeath()"))
        {
            return;
        }
        base.OnDeath();
        double now = NetworkTime.Time;
        deathTimeEnd = now + deathTime;
        respawnTimeEnd = now + deathTime + respawnTime;
        RollLoot(Scene.Random);
        DropLoot(Scene.Random);
        RunHooks(HookOnDeath);
    }

    /// <summary>
    /// Gold in [<see cref="WorldObject.lootGoldMin"/>, <see cref="WorldObject.lootGoldMax"/>) and the
    /// item rows (one row drawn uniformly with <see cref="onlyOneLoot"/>, else each by its chance),
    /// one slot per item, then a "Gold" slot for the gold. Only what can drop is rolled.
    /// </summary>
    public void RollLoot(IRandomSource random)
    {
        inventory.Clear();
        if (!WorldDrops.CanDropFrom(this) && !s_reportedNoDrops)
        {
            s_reportedNoDrops = true;
            Log.Warning("No dropped-item template: chests open without loot.");
        }
        int goldRoll = lootGoldMax > lootGoldMin ? random.Range(lootGoldMin, lootGoldMax) : lootGoldMin;
        ScriptableItem? goldItem = ScriptableItem.Find(GoldItemName);
        gold = goldRoll > 0 && WorldDrops.CanDrop(this, goldItem) ? goldRoll : 0;
        if (onlyOneLoot)
        {
            if (dropChances.Length > 0)
            {
                AddLoot(dropChances[random.Index(dropChances.Length)]);
            }
        }
        else
        {
            foreach (ItemDropChance row in dropChances)
            {
                if (random.Value <= row.probability)
                {
                    AddLoot(row);
                }
            }
        }
        if (gold > 0)
        {
            inventory.Add(new ItemSlot(new Item(goldItem!), 1));
        }
    }

    private void AddLoot(ItemDropChance row)
    {
        if (ScriptableItem.Find(row.item) is { } item && WorldDrops.CanDrop(this, item))
        {
            inventory.Add(new ItemSlot(new Item(item), 1));
        }
    }

    /// <summary>Every loot slot flies out one unit from the chest, reserved for the opener (nobody when it opened by itself); the gold as one drop of the whole amount.</summary>
    private void DropLoot(IRandomSource random)
    {
        if (WorldDrops.In(Scene).Drop is not { } drop)
        {
            return;
        }
        Vector2 here = position;
        for (int i = 0; i < inventory.Count; i++)
        {
            ItemSlot slot = inventory[i];
            if (slot.amount <= 0 || !ScriptableItem.registry.TryGet(slot.item.hash, out ScriptableItem definition))
            {
                continue;
            }
            int amount = definition.name == GoldItemName ? (int)Math.Min(gold, int.MaxValue) : 1;
            drop(this, slot.item, amount, WorldDrops.LandingPoint(here, random.InsideUnitCircle), killerNetID);
        }
    }
}
