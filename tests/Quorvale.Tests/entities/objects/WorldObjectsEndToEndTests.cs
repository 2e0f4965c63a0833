using System.Numerics;
using Quorvale.Entities;
using Quorvale.Entities.Objects;
using Quorvale.Items.Drops;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Players;
using Quorvale.Tests.App;
using Quorvale.Tests.Common;
using Quorvale.Tests.Login;

namespace Quorvale.Tests.Entities.Objects;

/// <summary>
/// Against the real server process and its map: a headless client opens the sealed chest through
/// the opening cast and its loot lies on the ground reserved for it, touches the shrine for its
/// blessing, and steps onto the spike trap, dies and respawns.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class WorldObjectsEndToEndTests : IDisposable
{
    private readonly LobbyTestFolder _folder = new("quorvale-objects-");
    private readonly TileMap _map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_player_opens_the_sealed_chest_by_casting_is_blessed_at_the_shrine_and_dies_on_the_trap()
    {
        using ServerWorld world = ServerWorld.Start(_folder.Path);
        LobbyServerProcess server = world.Server;
        LobbyClient client = world.Connect("looter@example.org");
        Player me = world.Enter(client, "Looter");
        // The test command places the player; it is sent again until the player stands there.
        bool Teleport(Vector2 at) => world.Teleport(client, at);
        T? Seen<T>(string name)
            where T : WorldObject => client.Client.Spawned.Values.Select(i => i.GameObject.GetComponent<T>()).OfType<T>().FirstOrDefault(o => o.name == name);

        // The shrine: a reaction for the level band and the blessing.
        Vector2 shrineAt = _map.GetObject("npc", "Shrine").Position;
        Assert.True(Teleport(shrineAt + new Vector2(-0.8f, 0)) && Seen<Interactable>("Shrine") != null, "the shrine is not in sight: " + me.position + " " + shrineAt + " " + me.state + " " + me.currentSkill + " " + me.health);
        me.CmdInteractWithInteractable(Seen<Interactable>("Shrine")!.Identity);
        Assert.True(world.Run(() => Seen<Interactable>("Shrine")!.stateInteractable == 1 && me.GetBuffIndexByName("Shrine Blessing") >= 0), "no blessing");
        Assert.True(world.Run(() => Seen<Interactable>("Shrine")!.stateInteractable == 0, 6), "the shrine did not rest again");

        // The sealed chest: the open request starts the cast, and the cast's end opens it.
        Vector2 chestAt = _map.GetObject("npc", "SealedChest").Position;
        Assert.True(Teleport(chestAt + new Vector2(0.8f, 0)) && Seen<Chest>("SealedChest") is { health: > 0 }, "the sealed chest is not in sight: " + me.position + " " + chestAt);
        Chest chest = Seen<Chest>("SealedChest")!;
        Assert.True(world.Repeat(() => me.CmdChestOpen(chest.Identity), () => me.state == Entity.CASTING), "no opening cast: " + me.state + " skills " + string.Join(",", me.skills.Select(s => s.name + ":" + s.level + ":" + s.IsReady(Platform.Networking.NetworkTime.Time))) + " chest " + chest.health + " at " + me.position + " chest at " + chest.position + " server: " + server.Output);
        Assert.True(world.Run(() => chest.state == Entity.DEAD), "the chest did not open: " + server.Output);
        Assert.True(world.Run(() => Drops(client).Count > 0), "no loot on the ground");
        Assert.True(world.Run(() => Drops(client).All(d => d.playerAttribution == me.NetId)), "drops not reserved: " + me.NetId + " " + string.Join(",", Drops(client).Select(d => d.name + ":" + d.playerAttribution)));

        // The trap: standing on it is death; the respawn brings the player back.
        Vector2 trapAt = _map.GetObject("npc", "SpikeTrap").Position;
        Assert.True(Teleport(trapAt), "not on the trap: " + me.position);
        Assert.True(world.Run(() => me.state == Entity.DEAD && me.health == 0), "the trap did not kill: " + me.state + " " + me.health);
        me.CmdRespawn();
        Assert.True(world.Run(() => me.state == Entity.IDLE && me.health == me.healthMax), "no respawn: " + me.state);
        Assert.DoesNotContain("error", server.Output, StringComparison.OrdinalIgnoreCase);
    }

    private static List<ItemDrop> Drops(LobbyClient client) =>
        client.Client.Spawned.Values.Select(i => i.GameObject.GetComponent<ItemDrop>()).OfType<ItemDrop>().ToList();
}
