using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Protocol;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;

namespace Quorvale.Tests.Entities;

/// <summary>Which floating numbers a hit sends to the clients, by the kinds of attacker and target.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class DamageNumberTests : IDisposable
{
    private readonly EntityWorld _world;
    private readonly EntityWorld.Side _client;
    private readonly List<(uint NetId, DamageType Type)> _shown = [];

    public DamageNumberTests()
    {
        PlayerTestWorld.ResetGameStatics([], []);
        _world = new EntityWorld(scenes: s => EntityPresentation.In(s).ShowDamagePopup = (e, _, type) => _shown.Add((e.NetId, type)), templates: t => t.Add(new ObjectTemplate
        {
            Name = "Kind",
            Components = [new() { Type = nameof(NetworkIdentity) }, new() { Type = nameof(TestMonster) }],
        }));
        _client = _world.AddClient();
    }

    public void Dispose()
    {
        _world.Dispose();
        PlayerTestWorld.ClearGameStatics();
    }

    private TestMonster Make(EntityKind kind, Vector2 at)
    {
        GameObject obj = _world.Templates.Instantiate(_world.ServerScene, "Kind", new Vector3(at, 0));
        var e = obj.GetComponent<TestMonster>()!;
        e.testKind = kind;
        e._healthMax = new(1000, 0);
        _world.Server.Spawn(obj);
        e.health = 1000;
        return e;
    }

    // A player's hit shows one number on the target, a pet's the pet number, a hit on a player its
    // number (so two between players); a monster's hit on anything but a player shows none.
    [Theory]
    [InlineData(EntityKind.Player, EntityKind.Monster, new[] { DamageType.Normal })]
    [InlineData(EntityKind.Player, EntityKind.Player, new[] { DamageType.Normal, DamageType.Normal })]
    [InlineData(EntityKind.Monster, EntityKind.Player, new[] { DamageType.Normal })]
    [InlineData(EntityKind.Monster, EntityKind.Monster, new DamageType[0])]
    [InlineData(EntityKind.Pet, EntityKind.Monster, new[] { DamageType.Pet })]
    [InlineData(EntityKind.Pet, EntityKind.Player, new[] { DamageType.Pet, DamageType.Normal })]
    [InlineData(EntityKind.Other, EntityKind.Monster, new DamageType[0])]
    public void A_hit_shows_the_numbers_of_its_kinds(EntityKind attackerKind, EntityKind targetKind, DamageType[] expected)
    {
        TestMonster attacker = Make(attackerKind, new Vector2(5, 5));
        TestMonster target = Make(targetKind, new Vector2(6, 5));
        _world.Step(EntityWorld.SyncFrames);
        _shown.Clear();
        attacker.DealDamageAt(target, 10);
        _world.Step(EntityWorld.SyncFrames);
        Assert.All(_shown, s => Assert.Equal(target.NetId, s.NetId));
        // The hit's own type (normal, critical, miss, block) is whatever the roll gave; a pet's number is always Pet.
        DamageType[] shown = _shown.Select(s => s.Type == DamageType.Pet ? DamageType.Pet : DamageType.Normal).ToArray();
        Assert.Equal(expected, shown);
    }
}
