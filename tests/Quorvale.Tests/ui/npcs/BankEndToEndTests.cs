using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities.Npcs;
using Quorvale.Items;
using Quorvale.Persistence;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Maps;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.Tests;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;
using Quorvale.Tests.Common;
using Quorvale.Tests.Login;
using Quorvale.UI.Bank;
using Quorvale.UI.Hud;
using Quorvale.UI.Npcs;

namespace Quorvale.Tests.UI.Npcs;

/// <summary>
/// Against a real `server` process: a headless client walks up to the town's banker by its movement
/// keys, talks to it with the interact button (which opens the bank), puts its shield in the bank,
/// is refused the bank once it has walked away, and after leaving and coming back the shield is
/// still in the bank.
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class BankEndToEndTests : IDisposable
{
    private const string Shield = "Bronze Shield";

    private readonly LobbyTestFolder _folder = new("quorvale-bank-");
    private readonly TileMap _map = TileMapReader.Load(ContentFolder.Locate().PathOf(Path.Combine("maps", "world.tmj")));

    public void Dispose() => _folder.Dispose();

    private CharacterData? Stored(string name)
    {
        using SqliteGameDatabase db = SqliteGameDatabase.OpenInFolder(_folder.Path);
        return db.LoadCharacter(name);
    }

    [Fact]
    public void A_player_walks_to_the_banker_banks_its_shield_and_finds_it_there_after_relogging()
    {
        using LobbyServerProcess server = LobbyServerProcess.Start(_folder.Path);
        string token = server.SignUpAndIn("saver@example.org");
        Vector2 bankerAt = _map.GetObject("npc", "Banker").Position;
        using (var client = new LobbyClient(server.GamePort, token))
        {
            Physics2DWorld physics = client.Scene.AddSystem(new Physics2DWorld());
            GameLayers.ConfigureCollisions(physics);
            bool Run(Func<bool> until, double seconds = 10) =>
                Pump.TryUntil(until, () => client.Scene.Tick(), TimeSpan.FromSeconds(seconds));
            Assert.True(client.LoggedIn(), server.Output);
            Assert.True(client.SendAndAwaitList(LobbyEndToEndTests.Create("Saver", 0)), server.Output);
            client.Send(new CharacterSelectMsg { index = 0 });
            Assert.True(Run(() => client.LocalPlayer is { } p && p.inventory.Count == 30 && p.inventory.GetIndexByName(Shield) != -1), server.Output);
            Player me = client.LocalPlayer!;
            Assert.True(Run(() => me.inventoryBank.Count == me.inventoryBankSize && me.inventoryBankSize > 0), server.Output);

            // Set down a few steps south of the banker, then walk up to it by the keys.
            Vector2 start = bankerAt + new Vector2(0, -4);
            client.Send(new TestAdminMsg { gold = 0, x = start.X, y = start.Y });
            Assert.True(Run(() => Vector2.Distance(me.position, start) < 0.1f), $"at {me.position}: " + server.Output);
            Assert.True(Run(() => Banker(client) != null), "no banker in sight: " + server.Output);
            Npc banker = Banker(client)!;
            var keys = new ManualInputSource();
            me.inputSource = keys;
            Assert.True(Run(() => WalkTowards(keys, me, banker) < me.interactionRange * 0.5f, 20),
                $"stuck at {me.position}, the banker at {banker.position}");
            Assert.True(Run(() => me.state == Quorvale.Entities.Entity.IDLE));

            // The interact button: the banker becomes the target here and on the server, and the bank opens.
            bool opened = false;
            Assert.Equal(InteractionResult.NpcDialogue, UIInteraction.Interact(me, physics, npc => opened = UINpcDialogue.ServiceOf((Npc)npc) == "bank"));
            Assert.True(opened);
            Assert.True(UIInventoryBank.BankerInReach(me));
            int shield = me.inventory.GetIndexByName(Shield);
            me.CmdInventoryToBank(shield);
            Assert.True(Run(() => me.inventory[shield].amount == 0 && me.inventoryBank.GetIndexByName(Shield) != -1), server.Output);

            // Away from the banker the server keeps the bank shut, whatever the client asks.
            Vector2 away = bankerAt + new Vector2(0, -8);
            client.Send(new TestAdminMsg { gold = 0, x = away.X, y = away.Y });
            Assert.True(Run(() => Vector2.Distance(me.position, away) < 0.1f));
            me.CmdBankToInventory(me.inventoryBank.GetIndexByName(Shield));
            Assert.True(client.AllHandled());
            Assert.Equal(-1, me.inventory.GetIndexByName(Shield));
            Assert.NotEqual(-1, me.inventoryBank.GetIndexByName(Shield));
        }
        // Leaving saved the character.
        Pump.Until(() => Stored("Saver") is { } c && c.InventoryBank.Exists(s => s.amount > 0), what: "the save on leaving");

        using var back = new LobbyClient(server.GamePort, token);
        Assert.True(back.LoggedIn(), server.Output);
        back.Send(new CharacterSelectMsg { index = 0 });
        Assert.True(back.Pump(() => back.LocalPlayer is { } q && q.inventoryBank.Count > 0 && q.inventory.Count == 30), server.Output);
        Player again = back.LocalPlayer!;
        int banked = again.inventoryBank.GetIndexByName(Shield);
        Assert.True(banked != -1, "the shield is not in the bank after relogging");
        Assert.Equal(1, again.inventoryBank[banked].amount);
        Assert.Equal(-1, again.inventory.GetIndexByName(Shield));
    }

    private static Npc? Banker(LobbyClient client) =>
        client.Client.Spawned.Values.Select(i => i.GameObject.GetComponent<Npc>()).FirstOrDefault(n => n != null && n.name == "Banker");

    // Holds the keys of the way to the banker (a dead band of a tenth of a unit per axis) and tells
    // the distance left between the two colliders; near enough, lets go.
    private static float WalkTowards(ManualInputSource keys, Player me, Npc banker)
    {
        Vector2 d = banker.position - me.position;
        Hold(keys, Key.D, d.X > 0.1f);
        Hold(keys, Key.A, d.X < -0.1f);
        Hold(keys, Key.W, d.Y > 0.1f);
        Hold(keys, Key.S, d.Y < -0.1f);
        float left = Utils.ClosestDistance(me.collider!, banker.collider!);
        if (left < me.interactionRange * 0.5f)
        {
            foreach (Key k in new[] { Key.D, Key.A, Key.W, Key.S })
            {
                keys.ReleaseKey(k);
            }
        }
        keys.NextFrame();
        return left;
    }

    private static void Hold(ManualInputSource keys, Key key, bool down)
    {
        if (down)
        {
            keys.PressKey(key);
        }
        else
        {
            keys.ReleaseKey(key);
        }
    }
}
