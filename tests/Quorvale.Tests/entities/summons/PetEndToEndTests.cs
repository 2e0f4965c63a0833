using System.Numerics;
using Quorvale.Entities.Monsters;
using Quorvale.Entities.Summons;
using Quorvale.Items;
using Quorvale.Persistence;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Tests;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;
using Quorvale.Tests.App;
using Quorvale.Tests.Common;
using Quorvale.Tests.Login;

namespace Quorvale.Tests.Entities.Summons;

/// <summary>
/// Against the real server process and its map: a new character summons its fox cub, sets it to
/// defend it and walks among the slimes; the pet kills the slimes that attack its owner and grows
/// from the kills; after leaving and coming back the cub's level and experience are there. The
/// character also rides its horse and gets off again.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class PetEndToEndTests : IDisposable
{
    private readonly LobbyTestFolder _folder = new("quorvale-pets-");
    private readonly TileMap _map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));

    public void Dispose() => _folder.Dispose();

    private CharacterData? Stored(string name)
    {
        using SqliteGameDatabase db = SqliteGameDatabase.OpenInFolder(_folder.Path);
        return db.LoadCharacter(name);
    }

    [Fact]
    public void A_summoned_pet_kills_monsters_gains_experience_and_keeps_its_level_after_a_relog()
    {
        using ServerWorld world = ServerWorld.Start(_folder.Path);
        LobbyServerProcess server = world.Server;
        int petLevel;
        long petExperience;
        {
            LobbyClient client = world.Connect("tamer@example.org");
            Player me = world.Enter(client, "Tamer");
            Assert.True(world.Run(() => me.inventoryPet.Count > 0 && me.inventoryPet.GetIndexByName("Fox Cub") >= 0), "no fox cub: " + server.Output);
            int slot = me.inventoryPet.GetIndexByName("Fox Cub");

            // The horse: ridden and left again.
            int horse = me.inventory.GetIndexByName("Brown Horse");
            Assert.True(horse >= 0, "no horse");
            me.CmdUseInventoryItem(horse);
            Assert.True(world.Run(() => me.activeMount is Mount { health: > 0 } && me.inventory[horse].item.linked == 1), "not mounted: " + server.Output);
            Assert.True(me.speed > 3f, "riding is no faster: " + me.speed);
            // The horse's cooldown (2 s) must run out before the same item dismounts.
            double rode = Platform.Networking.NetworkTime.Time;
            Assert.True(world.Run(() => Platform.Networking.NetworkTime.Time > rode + 2.5, 5));
            me.CmdUseInventoryItem(horse);
            Assert.True(world.Run(() => me.activeMount == null), "still mounted");

            // The cub, told to defend its owner and not to join its owner's fights.
            Assert.True(world.Run(() => Platform.Networking.NetworkTime.Time > me.nextRiskyActionTime + 0.1, 5));
            // Asked again while nothing comes: a first request may meet the dismount's risky-action second.
            Assert.True(world.Repeat(() => me.CmdUseInventoryPetItem(slot), () => me.activePet is Pet, every: 1.5), $"no pet: id {me.activePetNetId} pets seen {client.Client.Spawned.Values.Count(i => i.GameObject.GetComponent<Pet>() != null)} risky {me.nextRiskyActionTime} now {Platform.Networking.NetworkTime.Time} cd {me.GetItemCooldown("Pet")} combat {me.InCombatTimer()} record health {me.inventoryPet[slot].item.summonedHealth} level {me.inventoryPet[slot].item.summonedLevel} state {me.state} " + server.Output);
            var pet = (Pet)me.activePet!;
            Assert.Same(me, pet.owner);
            pet.CmdSetDefendOwner(true);
            pet.CmdSetAutoAttack(false);
            Assert.True(world.Run(() => pet.defendOwner && !pet.autoAttack), "the switches did not reach the pet");

            // Among the slimes: they attack the owner, the pet kills them.
            Vector2 field = _map.GetObject("spawner", "slimes_fields").Position;
            var since = System.Diagnostics.Stopwatch.StartNew();
            client.Send(new TestAdminMsg { gold = 0, x = field.X, y = field.Y });
            int kills = 0;
            var dead = new HashSet<uint>();
            Assert.True(world.Run(() =>
            {
                foreach (Monster m in client.Client.Spawned.Values.Select(i => i.GameObject.GetComponent<Monster>()).OfType<Monster>())
                {
                    if (m.health == 0 && m.killerNetID == 0 && dead.Add(m.NetId))
                    {
                        kills++;
                    }
                }
                if (me.health < me.healthMax / 3)
                {
                    // Keep the owner alive: back to the field's edge is enough for the slimes to come again.
                    client.Send(new TestAdminMsg { gold = 0, x = field.X, y = field.Y });
                }
                if (since.Elapsed.TotalSeconds > 5 && Vector2.Distance(me.position, field) > 8)
                {
                    client.Send(new TestAdminMsg { gold = 0, x = field.X, y = field.Y });
                    since.Restart();
                }
                return pet.level >= 2 && me.inventoryPet[slot].item.summonedLevel >= 2;
            }, 90), $"the pet did not grow: level {pet.level} experience {pet.experience} owner level {me.level} kills {kills} state {pet.state} target {pet.target?.name} server: {server.Output}");
            Assert.True(pet.experience > 0 || pet.level > 1);
            Assert.True(me.level >= 2, "the kills were the owner's");
            petLevel = me.inventoryPet[slot].item.summonedLevel;
            petExperience = me.inventoryPet[slot].item.summonedExperience;
            Assert.Equal(pet.experience, petExperience);
            world.Leave(client);
        }

        // Leaving saved it; back in, the cub's record is there and summons at that level.
        Pump.Until(() => Stored("Tamer") is { } c && c.InventoryPet.Any(s => s.amount > 0 && s.item.summonedLevel == petLevel), what: "the save on leaving");
        {
            LobbyClient back = world.Connect("tamer@example.org");
            Assert.True(back.LoggedIn());
            back.Send(new CharacterSelectMsg { index = 0 });
            Assert.True(world.Run(() => back.LocalPlayer is { } q && q.inventoryPet.GetIndexByName("Fox Cub") >= 0), server.Output);
            Player me = back.LocalPlayer!;
            int slot = me.inventoryPet.GetIndexByName("Fox Cub");
            Assert.Equal((petLevel, petExperience), (me.inventoryPet[slot].item.summonedLevel, me.inventoryPet[slot].item.summonedExperience));
            me.CmdUseInventoryPetItem(slot);
            Assert.True(world.Run(() => me.activePet is Pet { level: var l } && l == petLevel), "the pet came back at another level: " + server.Output);
        }
        Assert.DoesNotContain("error", server.Output, StringComparison.OrdinalIgnoreCase);
    }
}
