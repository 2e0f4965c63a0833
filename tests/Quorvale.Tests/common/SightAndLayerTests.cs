/*
 * Tests line of sight, the click pick and the layer rules against a small physics world. World
 * builds a scene on a manual clock with a physics system, and Box places colliders in it. The
 * sight and pick tests query that world without stepping it, while the trigger test must configure
 * the layer collisions and then step the scene, since contacts are counted there. Tests that look
 * up layers by name call GameLayers.Define first.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Tests.Common;

// Names the game's layers in the engine's process-wide table, as every start of the game does
// (the same names each time, so tests beside it are not disturbed).
public sealed class SightAndLayerTests
{
    /// <summary>
    /// The position is set after the object has been parented, and the collider keeps its default
    /// offset. Callers change the layer, depth and trigger flag afterwards.
    /// </summary>
    private static GameObject Box(Scene scene, string name, Vector2 at, Vector2 size, bool isStatic = false, Transform? parent = null)
    {
        GameObject obj = scene.CreateObject(name, parent);
        obj.Transform.Position2D = at;
        obj.IsStatic = isStatic;
        obj.AddComponent<BoxCollider2D>().Size = size;
        return obj;
    }

    private static (Scene, Physics2DWorld) World()
    {
        var scene = new Scene(new ManualClock());
        return (scene, scene.AddSystem(new Physics2DWorld()));
    }

    [Fact]
    public void TheCombatMaskHoldsEveryLayerButTheGuildFlags()
    {
        GameLayers.Define();
        Assert.Equal(GameLayers.GuildFlag, Layers.NameToLayer("GuildFlag"));
        Assert.Equal(~Layers.GetMask("GuildFlag"), Utils.layerCombat);
        // Walks all 32 bits of the mask. Layer 31 is the sign bit of an int, so the check compares
        // with != 0; a > 0 test would fail there.
        for (int layer = 0; layer < 32; layer++)
        {
            Assert.Equal(layer != GameLayers.GuildFlag, (Utils.layerCombat & (1 << layer)) != 0);
        }
        Assert.Equal(GameLayers.Player, Layers.NameToLayer("Player"));
        Assert.Equal(GameLayers.Item, Layers.NameToLayer("Item"));
    }

    [Theory]
    [InlineData(true, false)]   // a wall between the two points blocks
    [InlineData(false, true)]   // a collider that is not scenery (a monster) does not
    public void OnlyStaticSceneryBlocksTheLineOfSight(bool wallIsStatic, bool expected)
    {
        (Scene scene, Physics2DWorld world) = World();
        // The wall spans x 4.5 to 5.5 and y -2 to 2, right across the segment from (0, 0) to (10,
        // 0).
        Box(scene, "Wall", new Vector2(5, 0), new Vector2(1, 4), wallIsStatic);
        Assert.Equal(expected, Utils.InLineofSight(world, new Vector2(0, 0), new Vector2(10, 0)));
        // The same segment walked backwards must give the same answer, so sight between two
        // entities is mutual.
        Assert.Equal(expected, Utils.InLineofSight(world, new Vector2(10, 0), new Vector2(0, 0)));
    }

    /// <summary>
    /// Covers the edges of the query. The wall's near face is at x = 4.5, past the target at x = 3,
    /// and its top is at y = 2, below the line at y = 5.
    /// </summary>
    [Fact]
    public void SightEndsAtTheTargetAndPassesBesideWalls()
    {
        (Scene scene, Physics2DWorld world) = World();
        Box(scene, "Wall", new Vector2(5, 0), new Vector2(1, 4), isStatic: true);
        Assert.True(Utils.InLineofSight(world, new Vector2(0, 0), new Vector2(3, 0)));   // the wall lies beyond the target
        Assert.True(Utils.InLineofSight(world, new Vector2(0, 5), new Vector2(10, 5)));  // the line passes above it
        Assert.True(Utils.InLineofSight(world, new Vector2(2, 2), new Vector2(2, 2)));   // one point sees itself
        Assert.True(Utils.InLineofSight(null, new Vector2(0, 0), new Vector2(10, 0)));   // no world: nothing blocks
    }

    [Fact]
    public void TheClickPickPassesOverTheIgnoredObjectAndItsChildrenAndChangesNoLayer()
    {
        (Scene scene, Physics2DWorld world) = World();
        GameObject ground = Box(scene, "Ground", new Vector2(0, 0), new Vector2(10, 10));
        GameObject player = Box(scene, "Player", new Vector2(0, 0), new Vector2(2, 2));
        player.Layer = GameLayers.Player;
        // Depth decides the pick: the smallest z wins. The weapon at -2 lies before the player at
        // -1, and the player before the ground at 0.
        player.Transform.Position = new Vector3(0, 0, -1);
        GameObject weapon = Box(scene, "Weapon", new Vector2(0, 0), new Vector2(1, 1), parent: player.Transform);
        weapon.Transform.Position = new Vector3(0, 0, -2);

        Assert.Same(weapon, Utils.Raycast2DWithout(world, Vector2.Zero, null).Collider!.GameObject);
        // Ignoring the player must skip the weapon too, because it is the player's child;
        // otherwise the weapon at z -2 would be returned.
        Assert.Same(ground, Utils.Raycast2DWithout(world, Vector2.Zero, player).Collider!.GameObject);
        // The layers are read after the picks, so a pick that moved the ignored objects to another
        // layer and left them there would be caught.
        Assert.Equal(GameLayers.Player, player.Layer);
        Assert.Equal(0, weapon.Layer);
        // The ground reaches only 5 units from the origin, so this point has nothing under it. A
        // missing world likewise gives a result without a hit instead of throwing.
        Assert.False(Utils.Raycast2DWithout(world, new Vector2(50, 50), player).HasHit);
        Assert.False(Utils.Raycast2DWithout(null, Vector2.Zero, player).HasHit);
    }

    [Fact]
    public void ItemsOnTheGroundMeetNoTriggerAndAggroAreasMeetOnlyPlayers()
    {
        GameLayers.Define();
        (Scene scene, Physics2DWorld world) = World();
        GameLayers.ConfigureCollisions(world);
        scene.Step(0);
        GameObject zone = Box(scene, "zone", Vector2.Zero, new Vector2(20, 20));
        zone.Layer = Layers.IgnoreRaycast;
        zone.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        GameObject player = Box(scene, "player", Vector2.Zero, Vector2.One);
        player.Layer = GameLayers.Player;
        GameObject monster = Box(scene, "monster", new Vector2(3, 0), Vector2.One);
        monster.Layer = GameLayers.Monster;
        // The box sits at world x = 0.5 although its parent stands at 3. It spans x -1.5 to 2.5
        // and so covers the player at the origin; as a local offset it would start at 1.5 and
        // miss.
        GameObject aggro = Box(scene, "aggro", new Vector2(0.5f, 0), new Vector2(4, 4), parent: monster.Transform);
        aggro.Layer = GameLayers.Aggro;
        aggro.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        // Loot lying under the player, in the zone and in the aggro area.
        for (int i = 0; i < 5; i++)
        {
            // The items lie at x 0 to 0.4, each overlapping the player, the zone and the aggro
            // area. If the Item layer could meet the player, at least five more contacts would be
            // counted.
            GameObject item = Box(scene, "item" + i, new Vector2(i * 0.1f, 0), new Vector2(0.5f, 0.5f));
            item.Layer = GameLayers.Item;
            item.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        }

        scene.Step(0.02);
        // The zone with the player and the monster, the aggro area with the player: nothing with the items.
        Assert.Equal(3, world.TriggerContactCount);
        for (int layer = 0; layer < 32; layer++)
        {
            Assert.False(world.GetLayerCollision(GameLayers.Item, layer));
            // The pattern reads as "Player or layer 0", so the aggro layer also meets the default
            // layer, not just players.
            Assert.Equal(layer is GameLayers.Player or 0, world.GetLayerCollision(GameLayers.Aggro, layer));
        }
    }
}
