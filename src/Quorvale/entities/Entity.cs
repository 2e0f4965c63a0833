using System.Numerics;
using Quorvale.Common;
using Quorvale.Items;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Presentation;
using Quorvale.Skills;

namespace Quorvale.Entities;

/// <summary>
/// The networked base of every living thing of the world: players, monsters, non-player
/// characters, pets, mounts, plants, chests, traps and interactable objects. The server owns the
/// state; twelve replicated fields (bits 0 to 11) and four replicated lists carry it to the
/// clients, and seven remote calls carry momentary events. Kinds derive from it and choose their
/// behaviour through the virtual operations.
/// </summary>
public abstract partial class Entity : NetComponent, ISkillEntity
{
    /// <summary>The state names of the entities' state machines.</summary>
    public const string IDLE = "IDLE";
    public const string MOVING = "MOVING";
    public const string CASTING = "CASTING";
    public const string MOVING_AND_CASTING = "MOVING_AND_CASTING";
    public const string STUNNED = "STUNNED";
    public const string TRADING = "TRADING";
    public const string CRAFTING = "CRAFTING";
    public const string DEAD = "DEAD";

    /// <summary>Seconds an entity stays in combat, and in player-versus-player combat, after its last such action.</summary>
    public const double CombatSeconds = 10;

    // ----- authored parts (each may be missing; every step that uses one tests it first) -----

    /// <summary>Navigation agent; entities without one never move. Found on the object when it is created.</summary>
    public NavMeshAgent2D? agent;

    /// <summary>Animation controller of the sprite, on the object or below it.</summary>
    public Animator? animator;

    /// <summary>Name plate above the entity (a child object named "NameOverlay" unless set).</summary>
    public TextRenderer? nameOverlay;

    /// <summary>Separate level text (a child named "LevelOverlay").</summary>
    public TextRenderer? levelOverlay;

    /// <summary>Shown while stunned (a child named "StunnedOverlay").</summary>
    public TextRenderer? stunnedOverlay;

    /// <summary>Level-up text the kinds show for a while after <see cref="LastLevelUp"/> (a child named "LevelUpOverlay").</summary>
    public TextRenderer? levelUpOverlay;

    /// <summary>The entity's own collider; range rules measure between colliders.</summary>
    public Collider2D? collider;

    /// <summary>Point at which skill effects appear; read through <see cref="effectMount"/>.</summary>
    public Transform? _effectMount;

    // Sounds and templates are named content; presentation resolves them.
    public string hitSound = "";
    public string coinsSound = "";
    public string smokeDeath = "";
    public string damagePopupTemplate = "";

    // ----- authored numbers: the level-scaled bases the attributes start from -----

    /// <summary>Added to a defender's agility when its miss chance is computed.</summary>
    public int missMin = 5;
    public LinearInt _healthMax = new(100, 0);
    public bool invincible;
    public float getStaticPercentDamage;
    public bool healthRecovery = true;
    public LinearInt _healthRecoveryRate = new(1, 0);
    public LinearInt _manaMax = new(100, 0);
    public bool manaRecovery = true;
    public LinearInt _manaRecoveryRate = new(1, 0);
    public LinearInt _rageRecoveryRate = new(1, 0);
    public LinearInt _energyRecoveryRate = new(1, 0);
    public LinearInt _damage = new(1, 0);
    public LinearInt _stamina = new(1, 0);
    public LinearInt _strenght = new(1, 0);
    public LinearInt _defense = new(1, 0);
    public LinearInt _agility = new(1, 0);
    public LinearFloat _blockChance;
    public LinearFloat _criticalChance;
    public LinearFloat _speed = new(3, 0);

    /// <summary>Names of the skills the entity knows from the start; the kinds' server start makes one record each.</summary>
    public string[] skillTemplates = [];

    // ----- server-side and client-side state that is not replicated -----

    /// <summary>Server: time of the last player-versus-player hit; long ago until the first, so nobody starts in a fight.</summary>
    public double lastPvpTime = -CombatSeconds;

    /// <summary>Server: time of the last respawn; long ago until the first one, so nobody starts protected.</summary>
    public double lastRespawnTime = -CombatSeconds;

    /// <summary>Client: network time of the last level-up call.</summary>
    public double LastLevelUp = -5;

    /// <summary>Server: the entity counts as stunned while now &lt;= this.</summary>
    public double stunTimeEnd;

    // Zone flags, set and cleared by the zones through the trigger handlers.
    public bool inSafeZone;
    public bool inPvpZone;
    public bool inPvpGuildZone;
    public bool inOpenPvpZone;
    public bool inVillage;
    public bool inFootball;
    public bool inCTF;
    public bool inPetArena;

    /// <summary>Server: the entity's rewards are bound to one player (or guild).</summary>
    public bool hasRewardOwner;
    public string? rewardOwner;

    /// <summary>Facing: always up, down, left or right.</summary>
    public Vector2 lookDirection = new(0f, -1f);

    /// <summary>Server: network id of the entity credited with the kill.</summary>
    public uint killerNetID;

    /// <summary>Last display size applied to the scale, and the one computed this frame.</summary>
    public float sizeCache = 1f;
    public float sizeCacheSession = 1f;

    // Whether the texts exist, read once by the start step.
    public bool stunnedOverlyCache;
    public bool nameOverlayCache;
    public bool levelOverlayCache;

    private Dictionary<string, AnimatorParameter>? _animatorParameterCache;

    // The attributes (health and mana maxima, regeneration, damage, the combat attributes,
    // chances, speed, display size) live in Entity.Attributes.cs.

    public virtual Transform? effectMount => _effectMount;

    // ----- accessors -----

    /// <summary>Health, never above the current maximum (a maximum can fall below the stored value until the next write).</summary>
    public int health
    {
        get => Math.Min(_health, healthMax);
        set => StoreHealth(value);
    }

    /// <summary>Stores health again under the current maximum (which may have fallen since), with its percentage.</summary>
    public void ClampHealthToMaximum() => StoreHealth(_health);

    private void StoreHealth(int value)
    {
        int max = healthMax;
        SetSyncVar(ref _health, value < 0 ? 0 : Math.Min(value, max), HealthBit);
        SetSyncVar(ref _healthPct, Percent(_health, max), HealthPctBit);
    }

    public int mana
    {
        get => Math.Min(_mana, manaMax);
        set
        {
            int max = manaMax;
            SetSyncVar(ref _mana, value < 0 ? 0 : Math.Min(value, max), ManaBit);
            SetSyncVar(ref _manaPct, Percent(_mana, max), ManaPctBit);
        }
    }

    public float HealthPercent()
    {
        int h = health;
        int max = healthMax;
        return h != 0 && max != 0 ? (float)h / max : 0f;
    }

    public float ManaPercent()
    {
        int m = mana;
        int max = manaMax;
        return m != 0 && max != 0 ? (float)m / max : 0f;
    }

    /// <summary>Whether the agent has somewhere to go or is being steered.</summary>
    public bool IsMoving() =>
        agent != null && (agent.pathPending || agent.remainingDistance > agent.stoppingDistance || agent.velocity.LengthSquared() >= 1e-10f);

    public Vector2 position => Transform.Position2D;

    /// <summary>The kind is the player character (a player's facing comes from its input, not its target).</summary>
    public virtual bool isPlayer => false;

    /// <summary>Direction to a point in radians, from atan2.</summary>
    public float GetRadianWith(Vector2 point)
    {
        Vector2 p = position;
        return MathF.Atan2(point.Y - p.Y, point.X - p.X);
    }

    /// <summary>Direction to a point in degrees, in (0, 360]: straight right is 360, never 0.</summary>
    public double GetAngleWith(Vector3 point)
    {
        double a = GetRadianWith(new Vector2(point.X, point.Y)) * 57.29578f;
        return a <= 0 ? a + 360 : a;
    }

    // ----- combat timers -----

    public bool InCombatTimer() => NetworkTime.Time < lastCombatTime + CombatSeconds;

    public bool InPvPTimer() => NetworkTime.Time < lastPvpTime + CombatSeconds;

    public bool InRespawnTimer() => NetworkTime.Time < lastRespawnTime + CombatSeconds;

    public bool isFreeze()
    {
        foreach (Buff buff in buffs)
        {
            if (buff.freeze)
            {
                return true;
            }
        }
        return false;
    }

    public bool isInsensible()
    {
        foreach (Buff buff in buffs)
        {
            if (buff.insensible)
            {
                return true;
            }
        }
        return false;
    }

    // ----- buffs -----

    /// <summary>Index of the first buff whose definition has that name; -1 when none.</summary>
    public int GetBuffIndexByName(string buffName)
    {
        for (int i = 0; i < buffs.Count; i++)
        {
            if (buffs[i].name == buffName)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Index of the first skill whose definition has that name; -1 when none.</summary>
    public int GetSkillIndexByName(string skillName)
    {
        for (int i = 0; i < skills.Count; i++)
        {
            if (skills[i].name == skillName)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Stores a buff, replacing the one of the same name as it is (nothing is compared).</summary>
    public void AddOrRefreshBuff(Buff buff)
    {
        int i = GetBuffIndexByName(buff.name);
        if (i == -1)
        {
            buffs.Add(buff);
        }
        else
        {
            buffs[i] = buff;
        }
    }

    /// <summary>Removes every buff whose time has run out; endless buffs stay.</summary>
    public virtual void CleanupBuffs()
    {
        double now = NetworkTime.Time;
        for (int i = 0; i < buffs.Count;)
        {
            if (buffs[i].BuffTimeRemaining(now) == 0f)
            {
                buffs.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>Removes every buff of that name.</summary>
    public virtual void RemoveBuff(string buffName)
    {
        for (int i = 0; i < buffs.Count;)
        {
            if (buffs[i].name == buffName)
            {
                buffs.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    // ----- inventory and equipment (the stack rules live with the slot stores) -----

    public int GetInventoryIndexByName(string itemName) => inventory.GetIndexByName(itemName);

    public int InventorySlotsFree() => inventory.InventorySlotsFree();

    public int InventorySlotsOccupied() => inventory.InventorySlotsOccupied();

    public int InventoryCount(Item item) => inventory.InventoryCount(item);

    public bool InventoryCanAdd(Item item, int amount) => inventory.InventoryCanAdd(item, amount);

    public bool InventoryAdd(Item item, int amount) => inventory.InventoryAdd(item, amount);

    public bool InventoryRemove(Item item, int amount) => inventory.InventoryRemove(item, amount);

    public int FirstInventorySpace() => inventory.FirstInventorySpace();

    public int GetEquipmentIndexByName(string itemName) => equipment.GetIndexByName(itemName);

    public int GetRandomEquipmentIndex() => equipment.GetRandomEquipmentIndex(Scene.Random);

    public int GetEquippedWeaponIndex() => equipment.GetEquippedWeaponIndex();

    public string GetEquippedWeaponCategory() => equipment.GetEquippedWeaponCategory();

    // ----- visibility -----

    /// <summary>Server: takes the entity away from every client while the server keeps simulating it.</summary>
    public void Hide()
    {
        if (!RequireServer("void Entity::Hide()"))
        {
            return;
        }
        Identity.Visibility = NetworkVisibility.ForceHidden;
    }

    /// <summary>Server: brings the entity back to its normal observers.</summary>
    public void Show()
    {
        if (!RequireServer("void Entity::Show()"))
        {
            return;
        }
        Identity.Visibility = NetworkVisibility.Default;
    }

    /// <summary>Server: whether the entity is hidden by force; false elsewhere.</summary>
    public bool IsHidden() => RequireServer("bool Entity::IsHidden()") && Identity.Visibility == NetworkVisibility.ForceHidden;

    /// <summary>
    /// Worth a per-frame step: observed by some connection, without an observer table at all (a
    /// client copy, or an object the server has not spawned), or hidden by force.
    /// </summary>
    public virtual bool IsWorthUpdating() =>
        !IsServer || Identity.Observers.Count > 0 || Identity.Visibility == NetworkVisibility.ForceHidden;

    // ----- animation -----

    /// <summary>Client: whether the animation controller declares a parameter of that name (gathered once).</summary>
    public bool HasAnimatorParameterNamed(string parameterName)
    {
        if (!IsClientProcess)
        {
            Log.Warning("[Client] function 'bool Entity::HasAnimatorParameterNamed(string)' called when client was not active");
            return false;
        }
        if (_animatorParameterCache == null)
        {
            if (animator == null)
            {
                return false;
            }
            _animatorParameterCache = new Dictionary<string, AnimatorParameter>(StringComparer.Ordinal);
            foreach (AnimatorParameter p in animator.parameters)
            {
                _animatorParameterCache[p.name] = p;
            }
        }
        return _animatorParameterCache.ContainsKey(parameterName);
    }

    // ----- combat: the rules live in Entity.Combat.cs -----

    // The zones of the world (safe, player-versus-player, village, game-mode areas) set and clear the zone flags.
    protected override void OnTriggerEnter2D(Collider2D other) => Zones.ZoneFlags.Enter(this, other);

    protected override void OnTriggerExit2D(Collider2D other) => Zones.ZoneFlags.Exit(this, other);

    // ----- the skill definitions' view of the entity -----

    double ISkillEntity.networkTime => NetworkTime.Time;

    Vector2 ISkillEntity.lookDirection => lookDirection;

    ISkillEntity? ISkillEntity.target
    {
        get => target;
        set => target = value as Entity;
    }

    bool ISkillEntity.CanAttack(ISkillEntity other) => other is Entity e && CanAttack(e);

    bool ISkillEntity.IsInRange(ISkillEntity other, float range, out Vector2 destination)
    {
        if (other is not Entity e)
        {
            destination = other.position;
            return Vector2.Distance(position, other.position) <= range;
        }
        destination = e.collider != null ? e.collider.ClosestPointOnBounds(position) : e.position;
        float distance = collider != null && e.collider != null
            ? Utils.ClosestDistance(collider, e.collider)
            : Vector2.Distance(position, destination);
        return distance <= range;
    }

    private static byte Percent(int value, int max) => max == 0 ? (byte)0 : (byte)(value / (float)max * 100f);
}
