/*
 * Checks that calls sent from a server entity act on its client copies, and on the right ones.
 * Each test builds its own EntityWorld with a server scene and one or more clients, waits
 * SyncFrames so that the copies exist and carry current values, makes the call on the server
 * entity and steps a few frames for it to arrive. Show makes every scene report into shared lists,
 * where the recorded entity tells which copy reacted. Here Step counts frames, not seconds.
 */
using System.Numerics;
using System.Text.Json;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Protocol;
using Quorvale.Skills;
using Quorvale.Skills.Effects;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Entities;

[Collection(nameof(DefinitionsCollection))]
public sealed class EntityRemoteCallTests : TestDefinitions, IDisposable
{
    private readonly TargetBuffSkill _slash = new() { name = "Slash" };
    private readonly List<(Entity Entity, int Amount, DamageType Type)> _popups = [];
    private readonly List<(Entity Entity, int Amount, DamageType Type)> _hooks = [];
    private readonly List<(string What, Entity Entity, string Skill)> _casts = [];

    public EntityRemoteCallTests()
    {
        // The hook is registered for the Entity type, not for one object, so it records whichever
        // copy receives damage.
        Hooks.Register<Entity, int, DamageType>(typeof(Entity), "OnDamageReceived_Test", (e, amount, type) => _hooks.Add((e, amount, type)));
    }

    // Every scene of a test's world shows its numbers and casts into the test's lists.
    private void Show(Scene scene)
    {
        EntityPresentation presentation = EntityPresentation.In(scene);
        presentation.ShowDamagePopup = (e, amount, type) => _popups.Add((e, amount, type));
        presentation.CastStarted = (e, skill) => _casts.Add(("start", e, skill.name));
        presentation.CastFinished = (e, skill) => _casts.Add(("finish", e, skill.name));
    }

    /// <summary>
    /// C# runs field initializers before the base constructor, so _slash is set even if the base
    /// asks for the skills during construction.
    /// </summary>
    protected override IEnumerable<ScriptableSkill> Skills() => [_slash];

    /// <summary>
    /// Naming IDisposable again on this class routes interface calls here. The inner call binds to
    /// the inherited Dispose, since an explicit implementation cannot be reached by its plain name,
    /// so it does not call itself.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
    }

    [Fact]
    public void ForceWarpMovesEveryCopyAtOnce()
    {
        using var world = new EntityWorld(scenes: Show);
        EntityWorld.Side client = world.AddClient();
        StepEntity entity = world.Spawn(at: new Vector2(5, 5));
        world.Step(EntityWorld.SyncFrames);

        entity.RpcForceWarp(new Vector2(12.5f, 30f));
        world.Step(2);

        StepEntity copy = EntityWorld.CopyOn(client, entity)!;
        Assert.Equal(new Vector2(12.5f, 30f), copy.position);
        // The agent keeps a position of its own; were it left behind, the copy and its agent would
        // disagree after the warp.
        Assert.Equal(new Vector2(12.5f, 30f), copy.agent!.truePosition);
    }

    [Fact]
    public void DamageNumbersShowTiltAndRunTheHooksUnlessTheEntityIsAdminHidden()
    {
        using var world = new EntityWorld(scenes: Show);
        (_, StepEntity entity, StepEntity copy) = world.SpawnSeenByNewClient();

        entity.RpcOnDamageReceived(25, DamageType.Crit);
        world.Step(2);
        // The list holds one entry, the client copy's: the server entity that sent the call shows
        // nothing itself.
        Assert.Equal([(copy, 25, DamageType.Crit)], _popups);
        Assert.Equal([(copy, 25, DamageType.Crit)], _hooks);
        Assert.Equal(Entity.quaterionDamage, copy.Transform.LocalRotation);
        // The tilt is brief: it is there after two frames and undone within four more.
        world.Step(4);
        Assert.Equal(Entity.quaterionVirgin, copy.Transform.LocalRotation);

        entity.m_AdminHide = true;
        // The hidden flag has to reach the copy before the next call is sent, because the copy
        // decides whether to show the number.
        world.Step(EntityWorld.SyncFrames);
        entity.RpcOnDamageReceived(9, DamageType.Normal);
        world.Step(2);
        Assert.Single(_popups);
        Assert.Single(_hooks);
    }

    [Fact]
    public void AnOwnerCallReachesTheGivenConnectionOnly()
    {
        using var world = new EntityWorld(scenes: Show);
        EntityWorld.Side a = world.AddClient();
        EntityWorld.Side b = world.AddClient();
        StepEntity entity = world.Spawn("Still");
        world.Step(EntityWorld.SyncFrames);

        entity.TargetOnDamageReceived(world.ConnectionOf(b), 7, DamageType.Gold);
        world.Step(2);

        Assert.Equal([(EntityWorld.CopyOn(b, entity)!, 7, DamageType.Gold)], _popups);
        // Client a does have a copy, so its missing popup comes from the addressing and not from
        // the entity being unknown there.
        Assert.NotNull(EntityWorld.CopyOn(a, entity));
    }

    [Fact]
    public void CastEffectsShowOnLivingCopiesButNotOnTheCastersOwnClient()
    {
        using var world = new EntityWorld(scenes: Show);
        EntityWorld.Side owner = world.AddClient();
        EntityWorld.Side other = world.AddClient();
        StepEntity player = world.AddPlayer(owner);
        // Copies show casts only while alive, so the player gets health, and the sync below
        // carries it to them.
        player.health = 20;
        world.Step(EntityWorld.SyncFrames);
        var skill = new Skill(_slash, NetworkTimeNow()) { level = 3 };

        player.RpcSkillCastStarted(skill);
        player.RpcSkillCastFinished(skill);
        world.Step(2);
        StepEntity onOther = EntityWorld.CopyOn(other, player)!;
        StepEntity onOwner = EntityWorld.CopyOn(owner, player)!;
        Assert.True(onOwner.IsLocalPlayer);
        // Two copies and two calls would make four entries; the start on the caster's own client
        // is left out, while the finish is shown there too.
        Assert.Equal(3, _casts.Count);
        Assert.Contains(("start", onOther, "Slash"), _casts);
        Assert.DoesNotContain(("start", onOwner, "Slash"), _casts);
        Assert.Contains(("finish", onOwner, "Slash"), _casts);
        Assert.Contains(("finish", onOther, "Slash"), _casts);

        _casts.Clear();
        player.health = 0;
        // The death must be synced first, or the copies would still count as living and show the
        // cast.
        world.Step(EntityWorld.SyncFrames);
        player.RpcSkillCastStarted(skill);
        player.RpcSkillCastFinished(skill);
        world.Step(2);
        Assert.Empty(_casts);
    }

    [Fact]
    public void LevelUpCallsMarkTheTimeOnEveryCopy()
    {
        using var world = new EntityWorld(scenes: Show);
        EntityWorld.Side client = world.AddClient();
        StepEntity entity = world.Spawn();
        // Sixty frames bring the clock to about 2 s, so the stamp written by the call is clearly
        // different from the initial -5.
        world.Step(60);
        StepEntity copy = EntityWorld.CopyOn(client, entity)!;
        Assert.Equal(-5, copy.LastLevelUp);

        entity.RpcLevelUp();
        world.Step(2);
        Assert.Equal(1, copy.LevelUpsShown);
        Assert.True(copy.LastLevelUp > 1.9);

        entity.RpcLevelUpSkill();
        world.Step(2);
        Assert.Equal(2, copy.LevelUpsShown);
        // Both calls add to the copy's count, while the server entity that sent them stays at 0.
        Assert.Equal(0, entity.LevelUpsShown);
    }

    [Fact]
    public void AFlashIsALocalObjectOnEveryCopyThatFollowsItAndEndsAfterItsTimeOrWithTheEntity()
    {
        using var world = new EntityWorld(scenes: Show, templates: t => t.Add(new ObjectTemplate
        {
            Name = "Flash",
            Components = [new() { Type = nameof(OneTimeTargetSkillEffect), Values = new() { ["time"] = JsonSerializer.SerializeToElement(0.5f) } }],
        }));
        EntityWorld.Side a = world.AddClient();
        EntityWorld.Side b = world.AddClient();
        StepEntity entity = world.Spawn(at: new Vector2(5, 5));
        world.Step(EntityWorld.SyncFrames);
        // The count of networked objects is taken before the flash, to prove later that the flash
        // is not spawned over the network.
        int spawned = world.Server.Spawned.Count;
        List<OneTimeTargetSkillEffect> FlashesOn(EntityWorld.Side side) => side.Scene.FindObjectsOfType<OneTimeTargetSkillEffect>();

        entity.RpcShowFlash("Flash");
        // An unknown template name must create nothing and must not disturb the valid call before
        // it, hence exactly one flash on each client.
        entity.RpcShowFlash("NoSuchTemplate");
        world.Step(2);
        Assert.Equal(spawned, world.Server.Spawned.Count);
        Assert.Empty(world.ServerScene.FindObjectsOfType<OneTimeTargetSkillEffect>());
        foreach (EntityWorld.Side side in new[] { a, b })
        {
            OneTimeTargetSkillEffect flash = Assert.Single(FlashesOn(side));
            Assert.Same(EntityWorld.CopyOn(side, entity), flash.target);
            Assert.Equal(new Vector2(5, 5), flash.Transform.Position2D);
        }

        entity.RpcForceWarp(new Vector2(9, 7));
        world.Step(2);
        Assert.Equal(new Vector2(9, 7), Assert.Single(FlashesOn(a)).Transform.Position2D);
        // With the four frames already passed, these 15 carry the flash beyond its 0.5 s.
        world.Step(15);
        Assert.Empty(FlashesOn(a));
        Assert.Empty(FlashesOn(b));

        entity.RpcShowFlash("Flash");
        world.Step(2);
        Assert.Single(FlashesOn(a));
        // Only a few frames have passed since the second flash, well under its 0.5 s, so its end
        // can only come from the entity going away.
        world.ServerScene.Destroy(entity.GameObject);
        world.Step(3);
        Assert.Null(EntityWorld.CopyOn(a, entity));
        Assert.Empty(FlashesOn(a));
    }

    [Fact]
    public void SendingFromAClientWarnsAndSendsNothing()
    {
        using var world = new EntityWorld(scenes: Show);
        (_, StepEntity entity, StepEntity copy) = world.SpawnSeenByNewClient();
        // Capturing starts just before the calls, so the exact comparison below sees the two
        // warnings and no earlier lines.
        using var log = new Log.Capture();

        copy.RpcLevelUp();
        copy.RpcOnDamageReceived(1, DamageType.Heal);
        world.Step(2);

        Assert.Equal(
            [
                "[Server] function 'void Entity::RpcLevelUp()' called when server was not active",
                "[Server] function 'void Entity::RpcOnDamageReceived(int,DamageType)' called when server was not active",
            ],
            log.Lines.Select(l => l.Text));
        Assert.Equal(0, copy.LevelUpsShown);
        Assert.Empty(_popups);
    }

    /// <summary>
    /// The codes are 16-bit hashes of the full signature text, so two could collide, and a shared
    /// code could not tell its calls apart. Renaming a method or changing a parameter type in that
    /// text changes its code.
    /// </summary>
    [Fact]
    public void TheEightCallsHaveDistinctCodesFromTheirSignatures()
    {
        ushort[] codes =
        [
            Entity.RpcForceWarpCode, Entity.RpcOnDamageReceivedCode, Entity.TargetOnDamageReceivedCode, Entity.RpcSkillCastStartedCode,
            Entity.RpcSkillCastFinishedCode, Entity.RpcLevelUpCode, Entity.RpcLevelUpSkillCode, Entity.RpcShowFlashCode,
        ];
        Assert.Equal(8, codes.Distinct().Count());
        Assert.Equal("void Entity::RpcSkillCastStarted(Skill)".GetStableHashCode16(), Entity.RpcSkillCastStartedCode);
    }

    private static double NetworkTimeNow() => Platform.Networking.NetworkTime.Time;
}
