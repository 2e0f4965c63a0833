/*
 * Runs UIInteraction.Interact for a player with a reach of 3 and checks three things: the returned
 * result, the names handed to the dialogue callback and the player's target. Place turns a kind
 * word and a distance into an object on the x axis. The world is then stepped twice before the
 * scan runs, so the order is place, step, interact. The scan's physics, the player and the helper
 * for adding monsters all come from one HudHost per test.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Items.Drops;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;
using Quorvale.UI.Hud;

namespace Quorvale.Tests.UI.Hud;

/// <summary>The interact button's scan: nearest first, what ends it and what is passed over.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class InteractionTests : IDisposable
{
    private readonly HudHost _h = new();
    /// <summary>
    /// Filled by the callback in Interact. The test framework builds a new instance of the class
    /// per case, so the list starts empty.
    /// </summary>
    private readonly List<string> _opened = [];

    public InteractionTests()
    {
        _h.Me.interactionRange = 3f;
    }

    public void Dispose() => _h.Dispose();

    private InteractionResult Interact() => UIInteraction.Interact(_h.Me, _h.Physics, npc => _opened.Add(npc.name));

    /// <summary>Things around the player: kind and distance (along x); "item" and "reserved" (for someone else) are dropped items that have landed.</summary>
    public static TheoryData<string, string[], InteractionResult, string> Cases => new()
    {
        { "nothing in reach", ["npc@5"], InteractionResult.Nothing, "" },
        { "an item nearer than a character: the item", ["npc@2", "item@1"], InteractionResult.ItemTargeted, "" },
        { "an item it may not take still ends the scan", ["npc@2", "reserved@1"], InteractionResult.ItemPassed, "" },
        { "a dead monster nearer than a character is passed over", ["deadmonster@1", "npc@2"], InteractionResult.NpcDialogue, "Npc2" },
        { "a living monster and a dead character are passed over", ["monster@1", "deadnpc@1.5", "npc@2.5"], InteractionResult.NpcDialogue, "Npc2.5" },
        { "an interactable object", ["interactable@1", "npc@2"], InteractionResult.Interactable, "" },
        { "a chest that may be opened", ["chest2@1"], InteractionResult.ChestOpened, "" },
        { "a chest that may not ends the scan", ["chest1@1", "npc@2"], InteractionResult.ChestRefused, "" },
        { "the nearest of two characters", ["npc@2.5", "npc@1.5"], InteractionResult.NpcDialogue, "Npc1.5" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_scan_acts_on_the_nearest_thing_that_answers(string what, string[] things, InteractionResult expected, string dialogue)
    {
        foreach (string thing in things)
        {
            string[] parts = thing.Split('@');
            float d = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            Place(parts[0], d);
        }
        _h.Step(2);
        InteractionResult result = Interact();
        Assert.True(expected == result, $"{what}: {result}");
        // An empty dialogue text in a case means that the callback must not have run at all.
        Assert.Equal(dialogue.Length == 0 ? [] : new[] { dialogue }, _opened);
        if (expected == InteractionResult.NpcDialogue)
        {
            Assert.Equal(dialogue, _h.Me.target?.name);
        }
    }

    [Fact]
    public void Only_an_idle_or_moving_player_interacts()
    {
        Place("npc", 1);
        // The character at distance 1 is well in reach, so the Nothing expected below can come
        // from the player's state alone.
        _h.Me.health = 0;
        _h.Step(2);
        Assert.Equal(InteractionResult.Nothing, Interact());
        Assert.Empty(_opened);
    }

    private void Place(string kind, float distance)
    {
        var at = new Vector2(distance, 0);
        switch (kind)
        {
            case "item":
            case "reserved":
                GameObject item = _h.Scene.CreateObject(kind == "item" ? "FreeItem" : "ReservedItem");
                item.Tag = UIInteraction.ItemTag;
                item.Transform.Position = new Vector3(at, 0);
                item.AddComponent<CircleCollider2D>().Radius = 0.2f;
                item.AddComponent<NetworkIdentity>();
                ItemDrop drop = item.AddComponent<ItemDrop>();
                // The end of the drop's path equals its position, which makes it an item that has
                // landed.
                drop.endingPoint = at;
                // Attribution 0 leaves the item free to take; the player's own id plus 100
                // reserves it for somebody else.
                drop.playerAttribution = kind == "item" ? 0u : _h.Me.NetId + 100;
                return;
        }
        (EntityKind k, int health, int level) = kind switch
        {
            "npc" => (EntityKind.Npc, -1, 1),
            "deadnpc" => (EntityKind.Npc, 0, 1),
            "monster" => (EntityKind.Monster, -1, 1),
            "deadmonster" => (EntityKind.Monster, 0, 1),
            "interactable" => (EntityKind.Interactable, -1, 1),
            "chest1" => (EntityKind.Chest, -1, 1),
            "chest2" => (EntityKind.Chest, -1, 2),
            _ => throw new ArgumentException(kind),
        };
        TestMonster m = _h.AddMonster(at, k, health);
        m.GameObject.Name = kind == "npc" ? "Npc" + distance.ToString(System.Globalization.CultureInfo.InvariantCulture) : kind;
        m.level = level;
        // Reads the level when it is asked, not now: chest2 with level 2 opens, chest1 with level
        // 1 refuses.
        m.openableBy = _ => m.level >= 2;
        // A health of -1 in the table above stands for full health, and 0 leaves the entity dead.
        m.health = health < 0 ? m.healthMax : 0;
    }
}
