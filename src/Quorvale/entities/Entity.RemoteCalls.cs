using System.Numerics;
using System.Runtime.InteropServices;
using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Protocol;
using Quorvale.Skills;

namespace Quorvale.Entities;

// The entity's eight remote calls: all go from the server to clients on the reliable channel;
// a broadcast reaches every observer (the owner included), the owner call one connection.
// Arguments travel in parameter order. The codes follow from the signatures; start-up registers
// the handlers through RegisterRemoteCalls (GameStartup).
public abstract partial class Entity
{
    /// <summary>The hit tilt, and the resting rotation an entity returns to 0.1 s after a hit.</summary>
    public static readonly Quaternion quaterionDamage = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);
    public static readonly Quaternion quaterionVirgin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathF.PI / 180f);

    // The calls in declaration order; filled by the code fields below, which come after it.
    private static readonly List<RemoteCallEntry> s_remoteCalls = [];

    public static readonly ushort RpcForceWarpCode = Declare(nameof(RpcForceWarp), RemoteCallKind.Broadcast,
        static (b, r, _) => ((Entity)b).OnRpcForceWarp(r.ReadVector2()), "Vector2");

    public static readonly ushort RpcOnDamageReceivedCode = Declare(nameof(RpcOnDamageReceived), RemoteCallKind.Broadcast,
        static (b, r, _) => ((Entity)b).OnDamageReceived(r.ReadInt(), NetworkSerializers.ReadDamageType(r)), "int", nameof(DamageType));

    public static readonly ushort TargetOnDamageReceivedCode = Declare(nameof(TargetOnDamageReceived), RemoteCallKind.Owner,
        static (b, r, _) => ((Entity)b).OnDamageReceived(r.ReadInt(), NetworkSerializers.ReadDamageType(r)), nameof(NetworkConnection), "int", nameof(DamageType));

    public static readonly ushort RpcSkillCastStartedCode = Declare(nameof(RpcSkillCastStarted), RemoteCallKind.Broadcast,
        static (b, r, _) => ((Entity)b).OnRpcSkillCastStarted(NetworkSerializers.ReadSkill(r)), nameof(Skill));

    public static readonly ushort RpcSkillCastFinishedCode = Declare(nameof(RpcSkillCastFinished), RemoteCallKind.Broadcast,
        static (b, r, _) => ((Entity)b).OnRpcSkillCastFinished(NetworkSerializers.ReadSkill(r)), nameof(Skill));

    public static readonly ushort RpcLevelUpCode = Declare(nameof(RpcLevelUp), RemoteCallKind.Broadcast,
        static (b, _, _) => ((Entity)b).ShowLevelUp());

    public static readonly ushort RpcLevelUpSkillCode = Declare(nameof(RpcLevelUpSkill), RemoteCallKind.Broadcast,
        static (b, _, _) => ((Entity)b).ShowLevelUp());

    public static readonly ushort RpcShowFlashCode = Declare(nameof(RpcShowFlash), RemoteCallKind.Broadcast,
        static (b, r, _) => ((Entity)b).OnRpcShowFlash(r.ReadString() ?? ""), "string");

    /// <summary>Registers the eight calls' handlers; start-up does, once (again is harmless).</summary>
    public static void RegisterRemoteCalls() => RemoteCalls.RegisterAll(typeof(Entity), CollectionsMarshal.AsSpan(s_remoteCalls));

    // ----- senders (server) -----

    /// <summary>Moves every client's copy to a point at once (respawn, return to the start).</summary>
    public void RpcForceWarp(Vector2 position) => SendRpc(RpcForceWarpCode, position);

    /// <summary>Shows a damage or heal number on every client that sees the entity.</summary>
    public void RpcOnDamageReceived(int amount, DamageType damageType) => SendRpc(RpcOnDamageReceivedCode, amount, damageType);

    /// <summary>Shows a number to one client only (the owner when <paramref name="target"/> is null).</summary>
    public void TargetOnDamageReceived(NetworkConnection? target, int amount, DamageType damageType) =>
        SendTargetRpc(TargetOnDamageReceivedCode, target, amount, damageType);

    public void RpcSkillCastStarted(Skill skill) => SendRpc(RpcSkillCastStartedCode, skill);

    public void RpcSkillCastFinished(Skill skill) => SendRpc(RpcSkillCastFinishedCode, skill);

    public void RpcLevelUp() => SendRpc(RpcLevelUpCode);

    public void RpcLevelUpSkill() => SendRpc(RpcLevelUpSkillCode);

    /// <summary>A one-time flash (a skill effect template's name) on every client that sees the entity.</summary>
    public void RpcShowFlash(string template) => SendRpc(RpcShowFlashCode, template);

    // ----- client sides -----

    private void OnRpcForceWarp(Vector2 position) => agent?.Warp(position);

    private void OnDamageReceived(int amount, DamageType damageType)
    {
        if (m_AdminHide)
        {
            return;
        }
        Scene.GetSystem<EntityPresentation>()?.ShowDamagePopup?.Invoke(this, amount, damageType);
        Transform.LocalRotation = quaterionDamage;
        Invoke("moveSpriteDamage", _tiltBack, 0.1f);
        Hooks.InvokeMany(typeof(Entity), this, HookPoints.OnDamageReceived, amount, damageType);
    }

    private void TiltBack() => Transform.LocalRotation = quaterionVirgin;

    private void OnRpcSkillCastStarted(Skill skill)
    {
        // The local player started its own effect when it asked for the cast.
        if (IsLocalPlayer || health <= 0)
        {
            return;
        }
        if (Scene.GetSystem<EntityPresentation>()?.CastStarted is { } show)
        {
            show(this, skill.data);
        }
    }

    private void OnRpcShowFlash(string template) => Skills.Effects.OneTimeTargetSkillEffect.Show(this, template);

    private void OnRpcSkillCastFinished(Skill skill)
    {
        if (health > 0 && Scene.GetSystem<EntityPresentation>()?.CastFinished is { } show)
        {
            show(this, skill.data);
        }
    }

    private static ushort Declare(string method, RemoteCallKind kind, RemoteCallHandler handler, params string[] parameterTypes)
    {
        var entry = new RemoteCallEntry(RemoteCalls.Signature("void", nameof(Entity), method, parameterTypes), kind, handler);
        s_remoteCalls.Add(entry);
        return RemoteCalls.CodeOf(entry.Signature);
    }
}
