/*
 * Checks how an entity's replicated fields and lists travel from a server scene to client copies,
 * both as raw bytes and as values read back. A test builds its own EntityWorld, spawns entities on
 * the server, steps SyncFrames frames so that spawns and changes arrive, and compares the server's
 * object with the copy found by its net id. Byte checks go through Write, which must run between a
 * change and the next step, because stepping sends the dirty fields and clears their bits. Other
 * tests cover target references, synced lists, the level hook and lookup by net id.
 */
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Networking.Wire;
using Quorvale.Platform.Tests.Networking.Wire;
using Quorvale.Skills;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Entities;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class and EntityStepTests
/// don't overlap while they use static members such as NetworkTime and Utils.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class EntityReplicationTests : TestDefinitions
{
    private readonly TargetBuffSkill _haste = new() { name = "Haste", buffTime = new LinearFloat(5f, 0f) };
    private readonly TargetBuffSkill _slash = new() { name = "Slash" };

    protected override IEnumerable<ScriptableSkill> Skills() => [_haste, _slash];

    /// <summary>
    /// Ten names cover twelve wire fields, because changing Health or Mana also changes its
    /// percentage. The values aren't bit numbers: Gold is entry 9 here but bit 11 on the wire.
    /// </summary>
    public enum Field { State, LastCombatTime, Target, AdminHide, Level, CombatTimer, Health, Mana, CurrentSkill, Gold }

    /// <summary>
    /// Serializes straight into a fresh writer without sending. The dirty bits survive the call, so
    /// a change written here still reaches the client on the following steps.
    /// </summary>
    private static byte[] Write(Entity entity, bool initialState)
    {
        var w = new NetworkWriter();
        entity.SerializeReplicatedFields(w, initialState);
        return w.ToArraySegment().ToArray();
    }

    [Fact]
    public void FullStateCarriesAllTwelveFieldsInBitOrderWithNoTargetAsZero()
    {
        using var world = new EntityWorld();
        EntityWorld.Side client = world.AddClient();
        StepEntity entity = world.Spawn("Still");

        // The full state has no dirty mask in front, so the order of the fields is the only thing
        // that tells them apart. Numbers are little-endian, and the string starts with a 16-bit
        // count of its length plus one: 5 for the four letters of IDLE.
        Assert.Equal(Hex.Parse(
            "05 00 49 44 4C 45" +            // 0 state "IDLE"
            "00 00 00 00 00 00 24 C0" +      // 1 last combat time -10 (set by the server start)
            "00 00 00 00" +                  // 2 target: none
            "00" +                           // 3 admin hide
            "01 00 00 00" +                  // 4 level 1
            "00 00 00 00 00 00 00 00" +      // 5 combat timer
            "01 00 00 00" +                  // 6 health 1
            "64" + "64" +                    // 7 health %, 8 mana %
            "01 00 00 00" +                  // 9 mana 1
            "FF FF FF FF" +                  // 10 current skill -1
            "00 00 00 00 00 00 00 00"),      // 11 gold
            Write(entity, initialState: true));

        world.Step(EntityWorld.SyncFrames);
        StepEntity copy = EntityWorld.CopyOn(client, entity)!;
        Assert.Equal((-10.0, 1, 1, -1), (copy.lastCombatTime, copy.level, copy.health, copy.currentSkill));
    }

    /// <summary>
    /// An update starts with a 64-bit little-endian mask, followed by just the fields whose bits
    /// are set, lowest bit first. Gold is bit 11, so the mask is 0x0800 (00 08 ...), and 1000 is
    /// 0x3E8 (E8 03 ...). Health 40 sets bits 6 and 7, 0x40 + 0x80 = 0xC0, and writes 0x28 twice,
    /// as value and as percentage.
    /// </summary>
    [Theory]
    [InlineData(Field.State, "01 00 00 00 00 00 00 00 07 00 4D 4F 56 49 4E 47")]
    [InlineData(Field.LastCombatTime, "02 00 00 00 00 00 00 00 00 00 00 00 00 00 F8 3F")]
    [InlineData(Field.Target, "04 00 00 00 00 00 00 00 01 00 00 00")]
    [InlineData(Field.AdminHide, "08 00 00 00 00 00 00 00 01")]
    [InlineData(Field.Level, "10 00 00 00 00 00 00 00 07 00 00 00")]
    [InlineData(Field.CombatTimer, "20 00 00 00 00 00 00 00 00 00 00 00 00 00 04 40")]
    [InlineData(Field.Health, "C0 00 00 00 00 00 00 00 28 00 00 00 28")] // health and its percentage, bits 6 and 7
    [InlineData(Field.Mana, "00 03 00 00 00 00 00 00 32 32 00 00 00")]   // mana % (bit 8) then mana (bit 9)
    [InlineData(Field.CurrentSkill, "00 04 00 00 00 00 00 00 02 00 00 00")]
    [InlineData(Field.Gold, "00 08 00 00 00 00 00 00 E8 03 00 00 00 00 00 00")]
    public void AChangeSendsExactlyItsBitsAndFieldsAndArrivesOnTheClient(Field field, string update)
    {
        using var world = new EntityWorld();
        EntityWorld.Side client = world.AddClient();
        // Spawned before the entity under test so that its net id is 1, the number the Target case
        // expects in its bytes.
        StepEntity other = world.Spawn("Still");
        StepEntity entity = world.Spawn("Still");
        // The spawn has to be sent first. Bits still set from it would show up in the mask next to
        // the one the switch raises.
        world.Step(EntityWorld.SyncFrames);
        Assert.Equal(0UL, entity.SyncVarDirtyBits);

        switch (field)
        {
            case Field.State: entity.ForceState(Entity.MOVING); break;
            case Field.LastCombatTime: entity.lastCombatTime = 1.5; break;
            case Field.Target: entity.target = other; break;
            case Field.AdminHide: entity.m_AdminHide = true; break;
            case Field.Level: entity.level = 7; break;
            case Field.CombatTimer: entity.combatTimer = 2.5; break;
            case Field.Health: entity.health = 40; break;
            case Field.Mana: entity.mana = 50; break;
            case Field.CurrentSkill: entity.currentSkill = 2; break;
            case Field.Gold: entity.gold = 1000; break;
        }
        // Must come before the next step, which would send the change and leave an empty mask.
        Assert.Equal(Hex.Parse(update), Write(entity, initialState: false));

        world.Step(EntityWorld.SyncFrames);
        StepEntity copy = EntityWorld.CopyOn(client, entity)!;
        // Compares the unchanged fields as well, so an update read at the wrong offset or into the
        // wrong field fails here even if the changed value looks right.
        Assert.Equal(
            (entity.state, entity.lastCombatTime, entity.targetNetId, entity.m_AdminHide, entity.level, entity.combatTimer, entity.health, entity.healthPct, entity.mana, entity.manaPct, entity.currentSkill, entity.gold),
            (copy.state, copy.lastCombatTime, copy.targetNetId, copy.m_AdminHide, copy.level, copy.combatTimer, copy.health, copy.healthPct, copy.mana, copy.manaPct, copy.currentSkill, copy.gold));
        // Equal net ids don't prove that the reference resolves. On the client it has to lead to
        // the client's own copy of the other entity, not to the server's object.
        if (field == Field.Target)
        {
            Assert.Same(EntityWorld.CopyOn(client, other), copy.target);
        }
    }

    [Fact]
    public void AReferenceNamesTheObjectItHoldsOnEachSideAndNoneOnceThatObjectIsGone()
    {
        using var world = new EntityWorld();
        EntityWorld.Side client = world.AddClient();
        StepEntity entity = world.Spawn("Still");
        StepEntity first = world.Spawn("Still");
        StepEntity second = world.Spawn("Still");
        entity.target = first;
        world.Step(EntityWorld.SyncFrames);
        StepEntity copy = EntityWorld.CopyOn(client, entity)!;
        Assert.Same(first, entity.target);
        Assert.Same(EntityWorld.CopyOn(client, first), copy.target);

        entity.target = second;
        world.Step(EntityWorld.SyncFrames);
        Assert.Same(second, entity.target);
        Assert.Same(EntityWorld.CopyOn(client, second), copy.target);

        // Destroying the target must clear the reference on both sides, although nothing assigns
        // entity.target here.
        world.Server.Destroy(second.GameObject);
        world.Step(EntityWorld.SyncFrames);
        Assert.Null(EntityWorld.CopyOn(client, second));
        Assert.Null(entity.target);
        Assert.Null(copy.target);
        // A reference that has lost its object must still accept a new one, and that change has to
        // replicate like the first.
        entity.target = first;
        world.Step(EntityWorld.SyncFrames);
        Assert.Same(first, entity.target);
        Assert.Same(EntityWorld.CopyOn(client, first), copy.target);
    }

    [Fact]
    public void WritingTheCurrentValuesMarksNothing()
    {
        using var world = new EntityWorld();
        // The values are set before the spawn, so the assignments of 50 and 20 further down repeat
        // what the entity already holds.
        StepEntity entity = world.Spawn("Still", before: e =>
        {
            e.health = 50;
            e.mana = 20;
        });
        world.Step(EntityWorld.SyncFrames);

        // Setters raise a dirty bit only on a real change. Null and -1 are the values a fresh
        // entity has for its target and current skill.
        entity.ForceState(entity.state);
        entity.level = entity.level;
        entity.health = 50;
        entity.mana = 20;
        entity.gold = entity.gold;
        entity.target = null;
        entity.currentSkill = -1;

        Assert.Equal(0UL, entity.SyncVarDirtyBits);
        // With nothing dirty the update is just the eight mask bytes, all zero, with no field
        // after them.
        Assert.Equal(Hex.Parse("00 00 00 00 00 00 00 00"), Write(entity, initialState: false));
    }

    [Fact]
    public void TheFourListsAreRegisteredInOrderAndArriveWithTheirContent()
    {
        using var world = new EntityWorld();
        EntityWorld.Side client = world.AddClient();
        var slash = new Skill(_slash, 0) { level = 2 };
        // Endless keeps the server's cleanup from removing the buff while the world is stepped.
        var haste = new Buff(0, _haste, 1, 0) { buffTimeEnd = Buff.Endless };
        StepEntity entity = world.Spawn("Still", before: e =>
        {
            e.skills.Add(slash);
            e.inventory.Add(Slot(potion, 3));
            e.inventory.Add(new ItemSlot());
        });
        // Separates the two ways a list arrives: the contents added before the spawn come with it,
        // and the changes below come as later updates.
        world.Step(EntityWorld.SyncFrames);

        // The index is the list's place in SyncObjects, so declaring the lists in another order
        // would change both checks.
        Assert.Equal([0, 1, 2, 3], new[] { entity.skills.Index, entity.buffs.Index, entity.inventory.Index, entity.equipment.Index });
        Assert.Equal<SyncObject>([entity.skills, entity.buffs, entity.inventory, entity.equipment], entity.SyncObjects);

        // Changes after the spawn: the slot stores' rules write the replicated lists in place.
        entity.buffs.Add(haste);
        // The stack of 3 is filled up to 20 first, which uses 17 of the 19. The other 2 go into
        // the empty second slot, hence the amounts 20 and 2 on the copy.
        Assert.True(entity.InventoryAdd(new Item(potion), 19));
        entity.equipment.Add(Slot(helmet, 1));
        world.Step(EntityWorld.SyncFrames);

        StepEntity copy = EntityWorld.CopyOn(client, entity)!;
        Assert.Equal([slash], copy.skills);
        Assert.Equal([haste], copy.buffs);
        Assert.Equal([20, 2], copy.inventory.Select(s => s.amount));
        Assert.Equal(potion.name, copy.inventory[1].item.name);
        Assert.Equal([Slot(helmet, 1)], copy.equipment);
    }

    [Fact]
    public void TheLevelHookRunsOnClientsAndHostsButNotOnAPureServer()
    {
        // "Walker" is needed because "Still" has no text children to show the level. The hook gets
        // the old and new value, and the copy's old value is the default 1 at first, so level 3
        // arrives as (1, 3).
        using (var world = new EntityWorld())
        {
            EntityWorld.Side client = world.AddClient();
            StepEntity entity = world.Spawn("Walker", before: e => e.level = 3);
            world.Step(EntityWorld.SyncFrames);
            StepEntity copy = EntityWorld.CopyOn(client, entity)!;
            Assert.Equal([(1, 3)], copy.LevelHooks); // from the full state
            Assert.Equal("lvl 3", copy.levelOverlay!.Text);

            entity.level = 12;
            world.Step(EntityWorld.SyncFrames);
            Assert.Equal([(1, 3), (3, 12)], copy.LevelHooks); // from the update
            Assert.Equal("lvl 12", copy.levelOverlay.Text);
            Assert.Empty(entity.LevelHooks);
            Assert.Equal("", entity.levelOverlay!.Text);
        }
        using (var host = new EntityWorld(host: true))
        {
            StepEntity entity = host.Spawn("Walker");
            host.Step(EntityWorld.SyncFrames);
            // On a host the hook runs inside the assignment itself, so the checks follow without a
            // step. The steps before it let the host's client side take over the spawned entity.
            entity.level = 5;
            Assert.Equal([(1, 5)], entity.LevelHooks);
            Assert.Equal("lvl 5", entity.levelOverlay!.Text);
        }
    }

    [Fact]
    public void ManyEntitiesSpawnedOnAHeadlessServerArriveWithTheirState()
    {
        using var world = new EntityWorld();
        EntityWorld.Side client = world.AddClient();
        var spawned = new List<StepEntity>();
        for (int i = 0; i < 5; i++)
        {
            int n = i;
            spawned.Add(world.Spawn(n % 2 == 0 ? "Walker" : "Still", new(2 + n, 3), before: e =>
            {
                e.level = n + 1;
                // Entity 0 gets no health, yet IDLE is expected for it below as for the others
                // except entity 2: once stepped, the state comes from NextState rather than from
                // health.
                e.health = 10 * n;
                e.gold = n * 100L;
            }));
        }
        // Set after the spawns, so that the target already has a net id to be sent.
        spawned[1].target = spawned[4];
        spawned[2].NextState = Entity.CASTING;
        world.Step(EntityWorld.SyncFrames);

        for (int i = 0; i < spawned.Count; i++)
        {
            StepEntity copy = EntityWorld.CopyOn(client, spawned[i])!;
            Assert.Equal((i + 1, 10 * i, i * 100L), (copy.level, copy.health, copy.gold));
            Assert.Equal(i == 2 ? Entity.CASTING : Entity.IDLE, copy.state);
            Assert.Equal(new System.Numerics.Vector2(2 + i, 3), copy.position);
        }
        Assert.Same(EntityWorld.CopyOn(client, spawned[4]), EntityWorld.CopyOn(client, spawned[1])!.target);
        // The lookup returns the server's instance even though a client copy with the same net id
        // lives in this process. An unknown id gives null.
        Assert.Same(spawned[3], Utils.GetEntityWithNetID(spawned[3].NetId));
        Assert.Null(Utils.GetEntityWithNetID(999));
    }
}
