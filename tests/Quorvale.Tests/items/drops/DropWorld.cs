using System.Numerics;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Items.Drops;

/// <summary>
/// The player test world (a server on a fake clock, the content's templates, the drop template
/// among them) with physics, so drops have colliders to be found by, and item definitions with
/// images: a tradable stack, an untradable one, a sword, a relic that is not destroyable, a pet
/// and a mount, gold.
/// </summary>
internal sealed class DropWorld : IDisposable
{
    public static readonly ScriptableItem Pebble = new() { name = "Pebble", image = "items/pebble", maxStack = 50, destroyable = true, tradable = true };
    public static readonly ScriptableItem Token = new() { name = "Token", image = "items/token", maxStack = 50, destroyable = true, tradable = false };
    public static readonly WeaponItem Sword = new() { name = "Sword", image = "items/sword", maxStack = 1, destroyable = true, tradable = true, category = "Weapon" };
    public static readonly ScriptableItem Relic = new() { name = "Relic", image = "items/relic", maxStack = 1, destroyable = false, tradable = true };
    public static readonly ScriptableItem Faceless = new() { name = "Faceless", maxStack = 5, destroyable = true, tradable = true };
    public static readonly Quorvale.Items.Summons.PetItem Pup = new() { name = "Pup", image = "items/pup", maxStack = 1, destroyable = true, tradable = true };
    public static readonly Quorvale.Items.Summons.MountItem Pony = new() { name = "Pony", image = "items/pony", maxStack = 1, destroyable = true, tradable = true };
    public static readonly ScriptableItem Gold = new() { name = ItemDrop.GoldName, image = "items/gold", maxStack = 1, destroyable = true, tradable = true };

    public DropWorld(IEnumerable<ScriptableItem>? extra = null)
    {
        GameLayers.Define();
        World = new PlayerTestWorld(new ScriptableItem[] { Pebble, Token, Sword, Relic, Faceless, Pup, Pony, Gold }.Concat(extra ?? []));
        Physics = World.Scene.AddSystem(new Physics2DWorld());
    }

    public PlayerTestWorld World { get; }

    public Physics2DWorld Physics { get; }

    public Scene Scene => World.Scene;

    /// <summary>A player with an inventory of six slots and two equipment places (weapon, any).</summary>
    public Player Player(string name = "Ivy", Vector2 at = default)
    {
        Player p = World.SpawnPlayer(name, at: at);
        p.equipmentInfo = [new() { requiredCategory = "Weapon" }, new() { requiredCategory = "" }];
        for (int i = 0; i < 6; i++)
        {
            p.inventory.Add(default);
        }
        p.equipment.Add(default);
        p.equipment.Add(default);
        Frame();
        return p;
    }

    public static ItemSlot Slot(ScriptableItem data, int amount, byte linked = 0, byte rarety = 0) =>
        new(new Item(data) { linked = linked, rarety = rarety, dye = 0x102030, enchant = 7 }, amount);

    /// <summary>Every drop lying in the world (not taken, not being destroyed).</summary>
    public List<ItemDrop> Drops() => Scene.FindObjectsOfType<ItemDrop>().Where(d => d.IsPresent).ToList();

    /// <summary>A drop made as a player's would be, at a point, landed at once unless it should fly.</summary>
    public ItemDrop Drop(ScriptableItem data, int amount, Vector2 at, bool land = true, uint reservedFor = 0)
    {
        ObjectTemplate template = ItemDrops.Template(Scene)!;
        ItemDrop drop = ItemDrops.Create(Scene, template, data, new Item(data), amount, at, at + (land ? Vector2.Zero : new Vector2(1, 0)));
        drop.playerAttribution = reservedFor;
        ItemDrops.Publish(drop);
        Frame();
        return drop;
    }

    public void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Scene.Step(PlayerTestWorld.Frame);
        }
    }

    public void Step(double seconds) => World.Step(seconds);

    public void Dispose()
    {
        World.Dispose();
    }
}
