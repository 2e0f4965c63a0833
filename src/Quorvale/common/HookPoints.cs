using Quorvale.Entities;

namespace Quorvale.Common;

/// <summary>
/// The prefixes of the hook points at the moments of an object's life. The entity base runs
/// <see cref="OnCreate"/> and <see cref="OnServerBegin"/> on the hooks of <see cref="Entity"/>;
/// each kind runs the moments it has on the hooks of its own class.
/// </summary>
public static class HookPoints
{
    public const string OnCreate = "OnCreate_";
    public const string OnBegin = "OnBegin_";
    public const string OnServerBegin = "OnServerBegin_";
    public const string OnClientBegin = "OnClientBegin_";
    public const string OnLocalPlayerBegin = "OnLocalPlayerBegin_";
    public const string OnLateStep = "OnLateStep_";
    public const string OnRemove = "OnRemove_";
    public const string UpdateClient = "UpdateClient_";
    public const string OnDeath = "OnDeath_";
    public const string DealDamageAt = "DealDamageAt_";
    public const string OnDamageReceived = "OnDamageReceived_";
}
