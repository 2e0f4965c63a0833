/*
 * Checks what a summoned entity gets from its base class, using TestSummon, a kind with no
 * behaviour of its own, and the rules of the item that summons it. Spawn puts a TestSummon owned
 * by the world's player on the server, and Refer builds a slot that points to it by NetId. A test
 * lays such a slot into an inventory, calls SyncToOwnerItem or destroys the summon, and reads the
 * slot again. The last tests use SummonableItem directly for its use conditions, cooldown and
 * colour hues.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Summons;
using Quorvale.Items;
using Quorvale.Items.Summons;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Players;
using Quorvale.Tests.Common;
using Quorvale.Tests.Items;

namespace Quorvale.Tests.Entities.Summons;

/// <summary>A summon kind of the base alone: it keeps its state and lets the tests pick where its slot lives.</summary>
public sealed class TestSummon : Summonable
{
    /// <summary>
    /// Chooses the list that SyncToOwnerItem writes to: inventoryPet when true, inventory when
    /// false.
    /// </summary>
    public bool inPetInventory;
    public bool writesLevel = true;

    protected override bool KeptInPetInventory => inPetInventory;

    protected override bool WritesLevelBack => writesLevel;

    /// <summary>
    /// Returning the current state unchanged keeps the summon from acting, so only what a test sets
    /// can alter it.
    /// </summary>
    protected override string UpdateServer() => state;

    protected override void UpdateClient()
    {
    }
}

/// <summary>The summoned entity's base: the owner, the slot that refers to it, the write-back; and the summonable item's base rules.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class SummonableTests : IDisposable
{
    /// <summary>
    /// The two items differ in what a death costs: s_keeps stays in its slot, s_perishes loses one
    /// unit of its stack.
    /// </summary>
    private static readonly SummonableItem s_keeps = new() { name = "Keeps", maxStack = 1, destroyable = true, summonTemplate = "TestSummon" };
    private static readonly SummonableItem s_perishes = new() { name = "Perishes", maxStack = 5, destroyable = true, summonTemplate = "TestSummon", removeItemIfDied = true };

    private readonly InventoryWorld _w;

    public SummonableTests()
    {
        _w = new InventoryWorld(extraItems: [s_keeps, s_perishes]);
        // The template below names its components by type name, so TestSummon has to be registered
        // for that name to be resolved when Spawn instantiates it.
        ComponentTypes.Register(typeof(TestSummon));
        _w.Templates.Add(new ObjectTemplate
        {
            Name = "TestSummon",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "CircleCollider2D" }, new() { Type = nameof(TestSummon) }],
        });
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Returns a summon of level 4 and health 30 whose owner has already reached the client, thanks
    /// to the closing steps. No slot refers to it yet; the test must lay one.
    /// </summary>
    private TestSummon Spawn(bool pet = false)
    {
        GameObject obj = _w.Templates.Instantiate(_w.ServerScene, "TestSummon", new Vector3(1, 0, 0));
        obj.Name = "Rex";
        TestSummon s = obj.GetComponent<TestSummon>()!;
        s.inPetInventory = pet;
        _w.Server.Spawn(obj);
        s.owner = _w.Player;
        s.level = 4;
        s.health = 30;
        _w.Step(2);
        return s;
    }

    /// <summary>
    /// The record's level 7 differs from the summon's 4 on purpose, so a test can tell a written
    /// level from an untouched one. The default name matches the one Spawn gives the object.
    /// </summary>
    private static ItemSlot Refer(ScriptableItem data, int amount, TestSummon s, string? name = "Rex") =>
        new(new Item(data) { summoned = s.NetId, summonedName = name, summonedLevel = 7 }, amount);

    [Fact]
    public void The_owner_reaches_the_client_and_reads_as_the_player()
    {
        TestSummon s = Spawn();
        Assert.Same(_w.Player, s.owner);
        Assert.Same(_w.Player, s.summonOwner);
        TestSummon copy = _w.Client.Find(s.NetId)!.GameObject.GetComponent<TestSummon>()!;
        // The client must resolve the owner to its own copy of the player, not to the server's
        // object; clearing the owner has to arrive too.
        Assert.Same(_w.Copy, copy.owner);
        s.owner = null;
        _w.Step(2);
        Assert.Null(copy.owner);
    }

    // health, level written, the unit a death takes, with each kind of item and rule
    [Theory]
    [InlineData("Keeps", 1, 30, true, 1, 30, 4)]
    [InlineData("Keeps", 1, 0, true, 1, 0, 4)]
    [InlineData("Perishes", 3, 30, true, 3, 30, 4)]
    [InlineData("Perishes", 3, 0, true, 2, 0, 4)]
    [InlineData("Keeps", 1, 12, false, 1, 12, 7)]
    public void The_write_back_stores_health_and_level_and_a_death_can_take_a_unit(string item, int amount, int health, bool writesLevel, int amountAfter, int healthAfter, int levelAfter)
    {
        // A death takes one unit only when health is 0 and the item has removeItemIfDied: 3
        // becomes 2, while Keeps stays at 1. With level writing off, the record keeps its 7 and
        // still takes the health.
        TestSummon s = Spawn();
        s.writesLevel = writesLevel;
        s.health = health;
        _w.Player.inventory[2] = Refer(ScriptableItem.Find(item)!, amount, s);

        s.SyncToOwnerItem();

        ItemSlot slot = _w.Player.inventory[2];
        Assert.Equal((amountAfter, healthAfter, levelAfter), (slot.amount, slot.item.summonedHealth, slot.item.summonedLevel));
    }

    [Fact]
    public void A_slot_used_up_by_a_death_is_not_written_again_when_the_summon_is_removed()
    {
        TestSummon s = Spawn();
        _w.Player.inventory[1] = Refer(s_perishes, 1, s);
        s.health = 0;
        s.SyncToOwnerItem();
        Assert.Equal(0, _w.Player.inventory[1].amount);
        // If the removal wrote once more, level 9 would appear. The slot has amount 0 by now and
        // no longer counts as the summon's, so the 4 from the first write stays.
        s.level = 9;
        _w.Server.Destroy(s.GameObject);
        _w.Step(2);
        Assert.Equal((0, 4), (_w.Player.inventory[1].amount, _w.Player.inventory[1].item.summonedLevel));
    }

    [Fact]
    public void Removal_on_the_server_writes_the_summon_back()
    {
        TestSummon s = Spawn();
        _w.Player.inventory[0] = Refer(s_keeps, 1, s);
        s.health = 17;
        // No SyncToOwnerItem is called here; destroying the object must trigger the write.
        _w.Server.Destroy(s.GameObject);
        _w.Step(2);
        Assert.Equal(17, _w.Player.inventory[0].item.summonedHealth);
    }

    [Fact]
    public void The_slot_is_found_only_occupied_referring_to_the_summon_and_in_the_pet_inventory_under_its_name()
    {
        TestSummon s = Spawn(pet: true);
        Assert.Equal(-1, s.GetOwnerItemIndex());
        // Slot 0 refers to the summon but is empty, and slot 3 is occupied but refers to nothing,
        // so the search has to pass both and stop at 5.
        _w.Player.inventory[0] = Refer(s_keeps, 0, s);
        _w.Player.inventory[3] = new ItemSlot(new Item(s_keeps), 1);
        _w.Player.inventory[5] = Refer(s_keeps, 1, s);
        Assert.Equal(5, s.GetOwnerItemIndex());

        // In the pet inventory the NetId is not enough: the recorded name must match as well, so
        // this slot is passed over.
        _w.Player.inventoryPet[1] = Refer(s_keeps, 1, s, name: "Other");
        Assert.Equal(-1, s.GetOwnerItemPetIndex());
        _w.Player.inventoryPet[4] = Refer(s_keeps, 1, s);
        Assert.Equal(4, s.GetOwnerItemPetIndex());

        s.health = 5;
        s.SyncToOwnerItem();
        // Both lists hold a matching slot, but the summon is kept in the pet inventory, so only
        // that one takes the health.
        Assert.Equal((5, 0), (_w.Player.inventoryPet[4].item.summonedHealth, _w.Player.inventory[5].item.summonedHealth));
        Assert.Equal(0, _w.Player.inventoryPet[1].item.summonedHealth);

        s.owner = null;
        Assert.Equal((-1, -1), (s.GetOwnerItemIndex(), s.GetOwnerItemPetIndex()));
        // Without an owner there is no slot to write to: the call must do nothing, and the record
        // keeps 5.
        s.health = 1;
        s.SyncToOwnerItem();
        Assert.Equal(5, _w.Player.inventoryPet[4].item.summonedHealth);
    }

    [Theory]
    [InlineData(Entity.IDLE, 0.0, "TestSummon", true)]
    [InlineData(Entity.CASTING, 0.0, "TestSummon", false)]
    [InlineData(Entity.STUNNED, 0.0, "TestSummon", false)]
    [InlineData(Entity.DEAD, 0.0, "TestSummon", false)]
    [InlineData(Entity.IDLE, 5.0, "TestSummon", false)]
    [InlineData(Entity.IDLE, 0.0, "", false)]
    public void The_summonable_item_needs_idle_or_moving_the_risky_time_past_and_a_template(string state, double riskyAhead, string template, bool allowed)
    {
        // The first row meets all conditions, and each of the others breaks one of them: the
        // state, the risky time or the template name.
        var item = new SummonableItem { name = "Probe", summonTemplate = template };
        Player p = _w.Player;
        p.nextRiskyActionTime = NetworkTime.Time + riskyAhead;
        if (state == Entity.CASTING)
        {
            _w.EnterCasting();
        }
        else if (state != Entity.IDLE)
        {
            _w.Enter(state);
        }
        Assert.Equal(allowed, item.CanUse(p, 0));
    }

    [Fact]
    public void A_use_starts_the_cooldown_and_moves_the_risky_time_one_second_ahead()
    {
        var item = new SummonableItem { name = "Probe", summonTemplate = "TestSummon", cooldown = 4 };
        Player p = _w.Player;
        double now = NetworkTime.Time;
        item.Use(p, 0);
        // The upper bound leaves a tenth of a second for time passing between reading the clock
        // and the use.
        Assert.InRange(p.nextRiskyActionTime, now + 1, now + 1.1);
        Assert.True(p.GetItemCooldown("Probe") > 3);
        Assert.False(item.CanUse(p, 0));
    }

    /// <summary>
    /// The rows agree with 36 for each step above index 1, cut to a byte: index 3 gives 72, and
    /// index 10 gives 324, which wraps to 68. Index 1 and anything lower give 0.
    /// </summary>
    [Theory]
    [InlineData(3, 72)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(-4, 0)]
    [InlineData(10, 68)]
    public void A_mount_hue_comes_from_its_colour_index(int index, byte hue) => Assert.Equal(hue, SummonableItem.MountHue(index));

    /// <summary>
    /// The rows agree with the value times 36, its fraction dropped and the rest cut to a byte: 7.2
    /// gives 259, which wraps to 3, and 9.99 gives 359, which wraps to 103.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 90)]
    [InlineData(0f, 0)]
    [InlineData(9.99f, 103)]
    [InlineData(7.2f, 3)]
    public void A_pet_hue_comes_from_its_colour_value(float value, byte hue) => Assert.Equal(hue, SummonableItem.PetHue(value));
}
