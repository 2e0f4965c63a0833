/*
 * Builds the field on which mounts, pets and drops are tested without going through network
 * commands. It wraps a MonsterWorld, registers the companion items, adds physics and two summon
 * templates, and creates an owner with empty slots. SummonPet and Ride fill a slot, call the
 * item's own CanUse and Use, run one frame and return the resulting companion; Drop publishes an
 * item drop in the same scene. The static items and buffs are shared by every instance, so a test
 * that changes one must restore it.
 */
using System.Numerics;
using System.Text.Json;
using Quorvale.Common;
using Quorvale.Entities.Summons;
using Quorvale.Items;
using Quorvale.Items.Drops;
using Quorvale.Items.Summons;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Skills;
using Quorvale.Tests.Entities.Monsters;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities.Summons;

/// <summary>
/// The monster world (an open field, the "Monster" template, the bite, slam and strike) with a
/// mount template and a pet template (agent at speed 3, the strike as its skill, level cap 5) and
/// their items; an owner of level 10 with six inventory and six pet-inventory slots.
/// </summary>
internal sealed class CompanionWorld : IDisposable
{
    /// <summary>
    /// The constructor gives the owner this buff's name as its pet-looter buff.
    /// </summary>
    public static readonly BuffSkill Looter = new PassiveBuffSkill { name = "Looter", buffTime = new(-1f, 0f) };
    /// <summary>
    /// A buff with no role of its own in this world; a test can assign one by name, as the murderer
    /// case of MountTests does.
    /// </summary>
    public static readonly BuffSkill Calm = new PassiveBuffSkill { name = "Calm", buffTime = new(-1f, 0f) };

    public static readonly MountItem Pony = new() { name = "Pony", maxStack = 1, destroyable = true, summonTemplate = "TestMount" };
    /// <summary>
    /// Stacks to 3 so that a test can see a death take one from a stack: 3 becomes 2.
    /// </summary>
    public static readonly MountItem FrailPony = new() { name = "Frail Pony", maxStack = 3, destroyable = true, summonTemplate = "TestMount", removeItemIfDied = true };
    public static readonly PetItem Cub = new() { name = "Cub", maxStack = 1, destroyable = true, summonTemplate = "TestPet" };
    public static readonly PetItem FrailCub = new() { name = "Frail Cub", maxStack = 1, destroyable = true, summonTemplate = "TestPet", removeItemIfDied = true };

    public CompanionWorld(Action<Pet>? pet = null)
    {
        GameLayers.Define();
        Monsters = new MonsterWorld([Looter, Calm]);
        // Jelly and Fang are listed again so that the monster world's items stay registered beside
        // the companions'. Pebble may be declared further down because static fields are
        // initialised before a constructor runs.
        ScriptableItem.registry.Use([Pony, FrailPony, Cub, FrailCub, MonsterWorld.Jelly, MonsterWorld.Fang, Pebble]);
        Physics = World.Scene.AddSystem(new Physics2DWorld());
        TemplateLibrary t = World.Templates;
        // The flat speed of 6 is what a rider takes over, and it is twice the pet's agent speed.
        // No maximum health is given, so the component's default applies.
        t.Add(new ObjectTemplate
        {
            Name = "TestMount",
            Components =
            [
                new() { Type = nameof(NetworkIdentity) },
                new() { Type = "CircleCollider2D", Values = new() { ["Radius"] = JsonSerializer.SerializeToElement(0.3f) } },
                new() { Type = nameof(NavMeshAgent2D) },
                new() { Type = nameof(Mount), Values = new() { ["_speed"] = JsonSerializer.SerializeToElement(new { baseValue = 6f, bonusPerLevel = 0f }) } },
            ],
        });
        // "Strike" is found by name and must be among the monster world's skills. The level cap of
        // 5 lies below the owner's level of 10, and health stays 80 at any level because the bonus
        // is 0.
        t.Add(new ObjectTemplate
        {
            Name = "TestPet",
            Components =
            [
                new() { Type = nameof(NetworkIdentity) },
                new() { Type = "CircleCollider2D", Values = new() { ["Radius"] = JsonSerializer.SerializeToElement(0.3f) } },
                new() { Type = nameof(NavMeshAgent2D), Values = new() { ["speed"] = JsonSerializer.SerializeToElement(3f) } },
                new()
                {
                    Type = nameof(Pet),
                    Values = new()
                    {
                        ["maxLevel"] = JsonSerializer.SerializeToElement(5),
                        ["skillTemplates"] = JsonSerializer.SerializeToElement(new[] { "Strike" }),
                        ["_healthMax"] = JsonSerializer.SerializeToElement(new { baseValue = 80, bonusPerLevel = 0 }),
                    },
                },
            ],
        });
        Owner = Monsters.Player("Ivy", level: 10);
        Owner.petLooterBuff = Looter.name;
        Owner.skillExperienceIndex = -1;
        // Tests and helpers assign slots by index, so the six empty slots have to exist in both
        // lists beforehand.
        for (int i = 0; i < 6; i++)
        {
            Owner.inventory.Add(default);
            Owner.inventoryPet.Add(default);
        }
    }

    public static readonly ScriptableItem Pebble = new() { name = "Pebble", image = "items/pebble", maxStack = 50, destroyable = true, tradable = true };


    public MonsterWorld Monsters { get; }

    public Physics2DWorld Physics { get; }

    public PlayerTestWorld World => Monsters.World;

    public Player Owner { get; }

    /// <summary>
    /// The same clock that cooldowns, combat time and risky-action time are compared with, so tests
    /// can set those relative to it.
    /// </summary>
    public double Now => NetworkTime.Time;

    /// <summary>A pet record in pet slot 0 (full health unless given) and its summoning; the pet.</summary>
    public Pet SummonPet(Func<Item, Item>? record = null, PetItem? data = null, int slot = 0)
    {
        data ??= Cub;
        Item item = new(data) { summonedName = "Rex" };
        // The callback receives the prepared record and returns the one to use, for instance with
        // another level or health; without a callback the record stays as built.
        item = record?.Invoke(item) ?? item;
        Owner.inventoryPet[slot] = new ItemSlot(item, 1);
        // Using a summon item pushes this time about a second ahead, and CanUse refuses until
        // then. Resetting it lets a test summon several times in a row.
        Owner.nextRiskyActionTime = 0;
        // Asserted here so that a refused item fails with its own message and not later as a
        // missing pet.
        Assert.True(data.CanUse(Owner, slot), "the pet item may be used");
        data.Use(Owner, slot);
        Monsters.Frame();
        return Assert.IsType<Pet>(Owner.activePet);
    }

    /// <summary>A mount item in inventory slot 0 and the ride; the mount.</summary>
    public Mount Ride(int colourIndex = 3, MountItem? data = null, int amount = 1)
    {
        data ??= Pony;
        // For a mount, summonedLevel is the colour index. The amount may exceed 1 for a stackable
        // item such as FrailPony.
        Owner.inventory[0] = new ItemSlot(new Item(data) { summonedLevel = colourIndex }, amount);
        Owner.nextRiskyActionTime = 0;
        Assert.True(data.CanUse(Owner, 0), "the mount item may be used");
        data.Use(Owner, 0);
        Monsters.Frame();
        return Assert.IsType<Mount>(Owner.activeMount);
    }

    /// <summary>A landed drop of pebbles at a point, reserved for a player's network id (0 = free).</summary>
    public ItemDrop Drop(Vector2 at, uint reservedFor = 0, bool land = true)
    {
        ObjectTemplate template = ItemDrops.Template(World.Scene)!;
        // The last two arguments are equal for a landed drop. With land false they lie 3 units
        // apart, so the drop still has a way to go.
        ItemDrop drop = ItemDrops.Create(World.Scene, template, Pebble, new Item(Pebble), 2, at, at + (land ? Vector2.Zero : new Vector2(3, 0)));
        // Set before publishing, so the drop already carries its reservation when it appears.
        drop.playerAttribution = reservedFor;
        ItemDrops.Publish(drop);
        Monsters.Frame();
        return drop;
    }

    public void Dispose()
    {
        // The scene with its physics and owner belongs to the monster world, so there is nothing
        // further to release.
        Monsters.Dispose();
    }
}

/// <summary>A buff that does nothing but last: a pet's passive, the pet-looter mark.</summary>
public sealed class PassiveBuffSkill : BuffSkill
{
    public override bool CheckTarget(ISkillEntity caster) => true;

    public override bool CheckDistance(ISkillEntity caster, int skillLevel, out Vector2 destination)
    {
        // The caster's own position is the destination, so casting never calls for a walk.
        destination = caster.position;
        return true;
    }

    /// <summary>
    /// Reports success without adding a buff to anyone. A test that needs the buff on an entity has
    /// to add it there itself.
    /// </summary>
    public override bool Apply(ISkillEntity caster, int skillLevel, ISkillEntity? specificTarget) => true;
}
