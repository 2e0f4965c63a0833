using Quorvale.Common;
using Quorvale.Movement;
using Quorvale.Platform.Engine;

namespace Quorvale.Players;

// The player's life cycle on server and client: creation, start, start on a client, start as the
// local player, and destruction. Each moment runs the player's hooks of the same name.
public sealed partial class Player
{
    // Hook moments of the player (prefixes of the hooks registered on this class).
    public const string HookOnCreate = "OnCreate_";
    public const string HookOnBegin = "OnBegin_";
    public const string HookOnLocalPlayerBegin = "OnLocalPlayerBegin_";
    public const string HookOnLateStep = "OnLateStep_";
    public const string HookOnRemove = "OnRemove_";
    public const string HookOnLevelUp = "OnLevelUp_";

    // Set when the object ran on a server or a client; destruction does its work only then
    // (the network flags may already be cleared when the destroy step runs).
    private bool _ranNetworked;

    protected override void Awake()
    {
        base.Awake();
        m_PlayerSyncToOwner ??= GetComponent<PlayerSyncToOwner>();
        rubberbanding ??= GetComponent<NetworkNavMeshAgentRubberbanding2D>();
        if (m_PlayerSyncToOwner != null)
        {
            m_PlayerSyncToOwner.m_Player = this;
        }
        Hooks.InvokeMany(typeof(Player), this, HookOnCreate);
    }

    protected override void Start()
    {
        if (!IsServer && !IsClient)
        {
            return;
        }
        base.Start();
        Hooks.InvokeMany(typeof(Player), this, HookOnBegin);
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        _ranNetworked = true;
        RememberRespawnPosition();
        // The server looks players up by name too (trade, invitations), so it enters its players.
        EnterOnline();
    }

    public override void OnStartClient()
    {
        base.OnStartClient();
        _ranNetworked = true;
        EnterOnline();
        StartAppearance();
    }

    public override void OnStartLocalPlayer()
    {
        localPlayer = this;
        StartRoutine(UpdateTransparencyObjects());
        CmdPlayerInit();
        // The soft popup is looked up now, so the server's messages to this player show.
        Scene.GetSystem<PlayerPresentation>()?.LocalPlayerStarted?.Invoke(this);
        LoadSkillbar();
        LoadItembar();
        Preferences? prefs = GamePreferences.In(Scene);
        string receipt = prefs?.GetString("LastReceipt", "") ?? "";
        if (prefs != null && receipt.Length > 0)
        {
            CmdReceiptFromTransaction(receipt);
            prefs.SetString("LastReceipt", "");
        }
        Hooks.InvokeMany(typeof(Player), this, HookOnLocalPlayerBegin);
    }

    protected override void OnDestroy()
    {
        if (!_ranNetworked)
        {
            return;
        }
        if (localPlayer == this)
        {
            SaveSkillbar();
            SaveItembar();
            localPlayer = null;
        }
        // A fast relog may already have entered a new object under the same name: leave that one.
        if (onlinePlayers.TryGetValue(name, out Player? entry) && ReferenceEquals(entry, this))
        {
            onlinePlayers.Remove(name);
        }
        Hooks.InvokeMany(typeof(Player), this, HookOnRemove);
    }

    private void EnterOnline() => onlinePlayers[name] = this;
}
