using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities.Objects;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Protocol;
using Quorvale.Tests.Common;
using Quorvale.Tests.Items;

namespace Quorvale.Tests.Entities.Objects;

/// <summary>
/// A chest's refusals as the player sees them: from the server as the owner's soft popup, and on
/// the client at once, before anything is sent (the interact button's own check).
/// </summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class ChestRefusalTests : IDisposable
{
    private readonly InventoryWorld _w = new();

    public void Dispose()
    {
        Chest.onlineChests.Clear();
        _w.Dispose();
    }

    private (Chest Server, Chest Client) SpawnChest(Action<Chest> rule)
    {
        _w.Templates.Add(new ObjectTemplate { Name = "TestChest", Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = "CircleCollider2D" }, new() { Type = nameof(Chest) }] });
        GameObject obj = _w.Templates.Instantiate(_w.ServerScene, "TestChest", new Vector3(0.5f, 0, 0));
        Chest chest = obj.GetComponent<Chest>()!;
        rule(chest);
        _w.Server.Spawn(obj);
        _w.Step(6);
        // Authored fields come from the template on both sides; here the fixture sets them on both.
        Chest copy = _w.Client.Find(chest.NetId)!.GameObject.GetComponent<Chest>()!;
        rule(copy);
        return (chest, copy);
    }

    [Theory]
    [InlineData("pvp", "Pvp mode needed")]
    [InlineData("jeweler", "Jeweler lvl 3 needed")]
    public void A_refusal_reaches_the_player_from_the_server_and_is_shown_at_once_on_the_client(string rule, string text)
    {
        (Chest server, Chest client) = SpawnChest(c =>
        {
            c.pvpOn = rule == "pvp";
            c.levelMinJeweler = rule == "jeweler" ? (byte)3 : (byte)0;
        });
        _w.Player.pvpBuff = _w.Copy.pvpBuff = "PvpMode";
        _w.Player.skillLevelList[(int)ExperienceType.Jeweler] = 2;
        _w.Step(4);

        _w.Send(p => p.CmdChestOpen(client.Identity));
        Assert.Equal(text, Assert.Single(_w.Popups).Text);
        Assert.True(server.health > 0);

        Assert.False(_w.Copy.CanOpenChest(client));
        Assert.Equal([text, text], _w.Popups.Select(p => p.Text));
        Assert.Equal(new Color(214 / 255f, 68 / 255f, 43 / 255f, 1f), _w.Popups[1].Color);
    }
}
