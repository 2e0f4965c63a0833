using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Items;
using Quorvale.Login;
using Quorvale.Movement;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Rendering;

namespace Quorvale.Players;

/// <summary>
/// The character a person plays. Its state is split by concern over the partial files:
/// replicated layout (Player.Replication.cs), owner-only state (Player.OwnerState.cs), attributes,
/// combat, experience, bars, life cycle, the server state machine, and the generated table of
/// remote calls (Player.RemoteCalls.g.cs with the bodies in Player.Commands.cs).
/// </summary>
public sealed partial class Player : Entity
{
    // ----- process-wide state -----

    /// <summary>The player this process controls; none while there is none (windows hide then).</summary>
    public static Player? localPlayer { get; set; }

    /// <summary>Online players by character name; trade, invitations, whispers and guild updates look players up here.</summary>
    public static readonly Dictionary<string, Player> onlinePlayers = new(StringComparer.Ordinal);

    /// <summary>Direction of the on-screen movement stick, written by the stick each frame.</summary>
    public static Vector2 m_Joystick { get; set; }

    /// <summary>Level-difference setting of trained-skill experience; read by no rule yet.</summary>
    public static sbyte skillTrainingLevelDiff { get; set; } = 30;

    /// <summary>Layer mask of the scenery scanned for transparency (0 = not looked up yet).</summary>
    public static int layerTransparencyObject { get; set; }

    /// <summary>Attribute points granted per level.</summary>
    public static int AttributesSpendablePerLevel { get; set; } = 1;

    /// <summary>The player shown in the inspect window.</summary>
    public static Player? m_InspectedPlayer { get; set; }

    /// <summary>Last ambient grey level received.</summary>
    public static byte lightAmbiant { get; set; } = 235;

    // ----- parts of the same object and authored presentation (names of content, resolved by presentation) -----

    /// <summary>The owner-only companion of the same object; found when the object is created unless authored.</summary>
    public PlayerSyncToOwner? m_PlayerSyncToOwner;

    /// <summary>The movement replicator of the same object; found when the object is created unless authored.</summary>
    public NetworkNavMeshAgentRubberbanding2D? rubberbanding;

    /// <summary>Radius of the search for dropped items to pick up, and of the crowding test that places a dropped item.</summary>
    public float pickupRange = 4f;
    public Key pickupKey = Key.F;

    /// <summary>Physics layer mask of dropped items; 0 = the "Item" layer (<see cref="ItemLayerMask"/>).</summary>
    public int itemMask;

    public Color nameOverlayDefaultColor = new(1f, 1f, 1f, 1f);
    public Color nameOverlayGrade1 = new(1f, 1f, 1f, 1f);
    public Color nameOverlayGuild = new(1f, 1f, 1f, 1f);
    public Color nameOverlayOffenderColor = new(1f, 0f, 1f, 1f);
    public Color nameOverlayMurdererColor = new(1f, 0f, 0f, 1f);
    public Color nameOverlayPartyColor = new(0.341f, 0.965f, 0.702f, 1f);
    public string guildOverlayPrefix = "[";
    public string guildOverlaySuffix = "]";

    /// <summary>Account that owns the character, set by the server when it creates or loads it.</summary>
    public string account = "";

    public int m_MaxFriendsNb = 32;
    public int m_MaxIgnoreNb = 100;

    /// <summary>Template of the dead body left where the player dies.</summary>
    public string deadTemplate = "";

    /// <summary>Skills of each class, by definition name.</summary>
    public string[] skillTemplatesWarrior = [];
    public string[] skillTemplatesRogue = [];
    public string[] skillTemplatesMage = [];

    // ----- experience and levels -----

    /// <summary>Highest level.</summary>
    public int maxLevel = 1;

    /// <summary>Experience needed per level; must hold at least one entry.</summary>
    public int[] experiencesMax = [100];

    // ----- inventory, equipment, bars -----

    public int inventorySize = 30;
    public int inventoryPetSize = 60;
    public DefaultItem[] defaultItems = [];
    public Key[] inventorySplitKeys = [Key.LeftShift, Key.RightShift];

    /// <summary>One description per equipment slot; the equipment list has one slot per entry, in this order.</summary>
    public EquipmentInfo[] equipmentInfo =
    [
        new() { requiredCategory = "Weapon" },
        new() { requiredCategory = "Head" },
        new() { requiredCategory = "Chest" },
        new() { requiredCategory = "Legs" },
        new() { requiredCategory = "Shield" },
        new() { requiredCategory = "Hands" },
        new() { requiredCategory = "Feet" },
        new() { requiredCategory = "Body" },
    ];

    /// <summary>The skill bar: slot 0 holds the normal attack, slots 5 and 6 the active pet's bonus skills.</summary>
    public SkillbarEntry[] skillbar =
    [
        new("", Key.One), new("", Key.Two), new("", Key.Three), new("", Key.Four), new("", Key.Five),
        new("", Key.Six), new("", Key.Seven), new("", Key.Eight), new("", Key.Nine), new("", Key.Zero),
    ];

    /// <summary>The item bar: item names (none = empty).</summary>
    public string?[] itembar = new string?[2];

    /// <summary>Most incomplete quests at once.</summary>
    public int activeQuestLimit = 10;

    /// <summary>Largest closest-collider distance for using a target.</summary>
    public float interactionRange = 1f;
    public Key targetNearestKey = Key.Tab;
    public bool localPlayerClickThrough = true;
    public Key cancelActionKey = Key.Escape;

    // Buffs whose presence marks the player-versus-player statuses (definition names; empty = not set).
    public string petLooterBuff = "";
    public string offenderBuff = "";
    public string murdererBuff = "";
    public string pvpBuff = "";
    public string peaceTonic = "";
    public string peaceTonicSuper = "";
    public string peaceRespawn = "";

    // ----- crafting, shop, invitations (local, not replicated) -----

    /// <summary>Inventory indices in the crafting slots (-1 = empty).</summary>
    public List<int> craftingIndices = [-1, -1, -1, -1, -1, -1];
    public CraftingState craftingState = CraftingState.None;

    /// <summary>Name of the recipe being crafted; none = no craft.</summary>
    public string? craftingRecipe;

    public float couponWaitSeconds = 3f;
    public float guildInviteWaitSeconds = 3f;
    public float partyInviteWaitSeconds = 3f;

    /// <summary>Fraction of a skill's cast range at which the player stops when walking into range.</summary>
    public float attackToMoveRangeRatio = 0.8f;

    /// <summary>Share of <see cref="experienceMax"/> lost at death.</summary>
    public float deathExperienceLossPercent = 0.05f;

    public string levelUpSound = "";
    public string lootSound = "";
    public string trumpetSound = "";
    public string hohochristmas = "";

    // ----- requests to the server state machine -----

    /// <summary>Skill index to cast once in range (-1 = none).</summary>
    public int useSkillWhenCloser = -1;

    /// <summary>A crafting command asked the state machine to start crafting.</summary>
    public bool craftingRequested;

    /// <summary>Pending events for the server state machine ("Respawn", "CancelAction"); each at most once.</summary>
    public readonly HashSet<string> cmdEvents = new(StringComparer.Ordinal);

    /// <summary>State seen by the last client step.</summary>
    public string? stateCache;

    public bool cachePvpOn;
    public bool cachePeaceOn;
    public bool adminHideCache;

    /// <summary>Skill requested while casting (-1 = none).</summary>
    public int pendingSkill = -1;
    public Vector2 pendingDestination;
    public bool pendingDestinationValid;
    public Vector3 pendingVelocity;
    public bool pendingVelocityValid;

    public const string EventRespawnName = "Respawn";
    public const string EventCancelActionName = "CancelAction";

    public override bool isPlayer => true;

    public override EntityKind kind => EntityKind.Player;

    public bool isWarrior => className == "Warrior";

    public bool isRogue => className == "Rogue";

    public bool isMage => className == "Mage";

    /// <summary>The player is in a guild: its guild record has a name that is not blank.</summary>
    public bool InGuild() => !string.IsNullOrWhiteSpace(_guild.name);

    /// <summary>Adds "CancelAction" to the pending events.</summary>
    public void AddCancelAction() => cmdEvents.Add(EventCancelActionName);

    /// <summary>Server: the online player named by <see cref="tradeRequestFrom"/>; none when it is "" or not online.</summary>
    public Player? FindPlayerFromTradeInvitation()
    {
        if (!RequireServerFor("Player Player::FindPlayerFromTradeInvitation()"))
        {
            return null;
        }
        return !string.IsNullOrEmpty(tradeRequestFrom) && onlinePlayers.TryGetValue(tradeRequestFrom, out Player? p) ? p : null;
    }

    /// <summary>Network time from which the player may log out: the last combat plus the network manager's logout delay.</summary>
    public double allowedLogoutTime => lastCombatTime + CombatLogoutDelay();

    /// <summary>Seconds until logging out is allowed, never negative.</summary>
    public double remainingLogoutTime
    {
        get
        {
            double now = NetworkTime.Time;
            return now < allowedLogoutTime ? allowedLogoutTime - now : 0;
        }
    }

    /// <summary>Seconds after the last combat before the quit button is enabled, in a world without a network manager.</summary>
    public const double DefaultCombatLogoutDelay = 5;

    // The network manager of the player's world, looked for once.
    private NetworkManagerKel? _manager;
    private bool _managerLooked;

    /// <summary>Seconds after the last combat before the quit button is enabled: the network manager's setting.</summary>
    public double CombatLogoutDelay()
    {
        if (!_managerLooked)
        {
            _managerLooked = true;
            _manager = Scene.FindObjectOfType<NetworkManagerKel>();
        }
        return _manager != null ? _manager.combatLogoutDelay : DefaultCombatLogoutDelay;
    }

    /// <summary>Where the pet walks: behind the player by half the width of its collider.</summary>
    public Vector2 petDestination
    {
        get
        {
            float halfWidth = collider != null ? collider.Bounds.Size.X / 2f : 0f;
            return position - lookDirection * halfWidth;
        }
    }

    /// <summary>There is an active mount and it is alive.</summary>
    public bool IsMounted() => activeMount is { health: > 0 };

    /// <summary>Whether something with that collider (or, without colliders, that position) lies within <see cref="interactionRange"/> by the closest collider distance.</summary>
    public bool InInteractionRange(Platform.Physics2D.Collider2D? other, Vector2 otherPosition)
    {
        float distance = collider != null && other != null ? Utils.ClosestDistance(collider, other) : Vector2.Distance(position, otherPosition);
        return distance <= interactionRange;
    }
}
