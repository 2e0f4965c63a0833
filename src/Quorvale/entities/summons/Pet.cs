using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities.Rewards;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Skills;

namespace Quorvale.Entities.Summons;

/// <summary>
/// A companion creature of one player, backed by an item of the owner's pet inventory (its name,
/// level, experience, health, shininess and colour). Out in the world it walks behind its owner,
/// is put back beside it when left far behind, fights what its owner attacks (auto attack) and what
/// attacks its owner (defend owner), picks up loot for an owner who carries the pet-looter buff,
/// grows from its owner's kills up to its own maximum but never above its owner's level, and
/// writes its state back into its item. Its machine is the monster's with the owner as the leash.
///
///   IDLE ──owner's pet point far (teleport distance)──▶ warped there, IDLE
///     ├─ owner far (return distance) or target beyond the leash ─▶ MOVING to the pet point (target dropped)
///     ├─ target out of cast range ─▶ MOVING (chase) ──in range / move end──▶ IDLE
///     ├─ skill request, checks pass ─▶ CASTING ──cast time over──▶ effect, IDLE
///     ├─ a drop to loot ─▶ picked up for the owner, IDLE
///     ├─ stunned ─▶ STUNNED ─▶ IDLE
///     └─ health 0 ─▶ DEAD ──death time over──▶ removed (never revives by itself)
///   owner gone (any state) ─▶ removed
/// </summary>
public sealed partial class Pet : Summonable, IGainsExperience, IPetSkillBonus
{
    public const string HookOnLevelUp = "OnLevelUp_";
    public const string HookOnAggro = "OnAggro_";
    public const string NoSkillsText = " has no skills to attack with.";

    /// <summary>The decoration shown while the pet is shiny (a child of this name unless set).</summary>
    public const string ShinyChildName = "Shiny";

    /// <summary>Seconds the level-up text stays after a level-up.</summary>
    public const double LevelUpShowSeconds = 3;

    /// <summary>Seconds between two pick-ups of a looting pet.</summary>
    public const double LootInterval = 1;

    // ----- authored -----

    /// <summary>Highest level the pet can reach.</summary>
    public int maxLevel = 1;

    /// <summary>Experience needed to leave a level.</summary>
    public ExponentialLong _experienceMax = new(100, 1.1f);

    /// <summary>Farther than this from its owner, the pet walks back.</summary>
    public float returnDistance = 5f;

    /// <summary>Leash radius around the owner's pet point for targets.</summary>
    public float followDistance = 10f;

    /// <summary>Farther than this from the owner's pet point, the pet is put there.</summary>
    public float teleportDistance = 15f;

    /// <summary>Stopping distance of a chase, as a fraction of the current skill's cast range.</summary>
    public float attackToMoveRangeRatio = 0.8f;

    /// <summary>Seconds a dead pet stays before it is removed.</summary>
    public float deathTime = 2f;

    /// <summary>The skill shown in the owner's skill bar slot 5 while the pet is out (a skill name).</summary>
    public string skillBonus = "";

    /// <summary>The skill shown in slot 6 once the pet's level reaches <see cref="levelMinSkillBonus2"/>.</summary>
    public string skillBonus2 = "";

    /// <summary>The buff (a buff skill's name) the owner carries while the pet is out; it goes when the pet's object goes.</summary>
    public string skillPassive = "";

    /// <summary>Level from which <see cref="skillBonus2"/> is shown.</summary>
    public int levelMinSkillBonus2;

    // ----- state -----

    public double deathTimeEnd;

    /// <summary>Index in <see cref="Entity.skills"/> of the last skill whose cast finished; -1 before the first.</summary>
    public int lastSkill = -1;

    /// <summary>Network time of the pet's last pick-up.</summary>
    public double lastLootTime;

    /// <summary>Scale of the pet at level 0; (0.6, 0.6) from the client start on.</summary>
    public Vector2 scaleReference;

    /// <summary>The shiny decoration; the child named <see cref="ShinyChildName"/> unless set.</summary>
    public GameObject? shinyGob;

    private static readonly Collider2D[] s_lootColliders = new Collider2D[64];

    public override EntityKind kind => EntityKind.Pet;

    protected override bool KeptInPetInventory => true;

    /// <summary>A pet always moves at its owner's speed (its own without an owner).</summary>
    public override float speed => owner is { } o ? o.speed : base.speed;

    /// <summary>Experience towards the next level. Writing a higher value levels the pet up (never above its maximum or its owner's level) and writes it back; a lower one only lowers it.</summary>
    public long experience
    {
        get => _experience;
        set => SetExperience(value);
    }

    /// <summary>The experience needed to leave the current level.</summary>
    public long experienceMax => _experienceMax.Get(level);

    /// <summary>experience / experienceMax; 0 when either is 0.</summary>
    public float ExperiencePercent()
    {
        long max = experienceMax;
        return _experience == 0 || max == 0 ? 0f : (float)_experience / max;
    }

    ScriptableSkill? IPetSkillBonus.skillBonus => ScriptableSkill.Find(skillBonus);

    ScriptableSkill? IPetSkillBonus.skillBonus2 => ScriptableSkill.Find(skillBonus2);

    int IPetSkillBonus.levelMinSkillBonus2 => levelMinSkillBonus2;

    int IPetSkillBonus.level => level;

    /// <summary>The owner's kill share.</summary>
    public void GainExperience(long amount) => experience = _experience + amount;

    private void SetExperience(long value)
    {
        if (value <= _experience)
        {
            SetSyncVar(ref _experience, Math.Max(value, 0L), ExperienceBit);
            return;
        }
        SetSyncVar(ref _experience, value, ExperienceBit);
        while (_experience >= experienceMax && level < maxLevel && owner is { } o && level < o.level)
        {
            SetSyncVar(ref _experience, _experience - experienceMax, ExperienceBit);
            level += 1;
            if (IsServer)
            {
                RpcLevelUp();
            }
            Hooks.InvokeMany(typeof(Pet), this, HookOnLevelUp);
        }
        long max = experienceMax;
        if (_experience > max)
        {
            SetSyncVar(ref _experience, max, ExperienceBit);
        }
        if (IsServer)
        {
            SyncToOwnerItem();
        }
    }

    /// <summary>The summoned entity's write-back, then the experience.</summary>
    public override Items.ItemSlot SyncStateToItemSlot(Items.ItemSlot slot)
    {
        slot = base.SyncStateToItemSlot(slot);
        slot.item.summonedExperience = _experience;
        return slot;
    }

    // ----- life -----

    protected override void Awake()
    {
        base.Awake();
        shinyGob ??= Transform.Find(ShinyChildName)?.GameObject;
        Hooks.InvokeMany(typeof(Pet), this, HookPoints.OnCreate);
    }

    protected override void Start()
    {
        base.Start();
        Hooks.InvokeMany(typeof(Pet), this, HookPoints.OnBegin);
    }

    /// <summary>Server start: the entity's, then one skill per template entry, then the passive buff on the owner.</summary>
    public override void OnStartServer()
    {
        base.OnStartServer();
        double now = NetworkTime.Time;
        foreach (string skillName in skillTemplates)
        {
            if (ScriptableSkill.Find(skillName) is { } skill)
            {
                skills.Add(new Skill(skill, now));
            }
        }
        GrantPassive();
        Hooks.InvokeMany(typeof(Pet), this, HookPoints.OnServerBegin);
    }

    // The owner carries the passive buff for as long as the pet is out (endless; removed with the pet).
    private void GrantPassive()
    {
        if (owner is { } o && ScriptableSkill.Find(skillPassive) is BuffSkill passive)
        {
            o.AddOrRefreshBuff(new Buff(NetId, passive, 1, NetworkTime.Time) { buffTimeEnd = Buff.Endless });
        }
    }

    public override void OnStartClient()
    {
        base.OnStartClient();
        scaleReference = new Vector2(0.6f, 0.6f);
        UpdatePetScaling();
        SummonHue.Apply(this, colorHue);
    }

    /// <summary>Server removal: the write-back, the owner loses the passive buff, then the pet's "OnRemove_" hooks.</summary>
    public override void OnStopServer()
    {
        base.OnStopServer();
        if (owner is { } o && skillPassive.Length > 0)
        {
            o.RemoveBuff(skillPassive);
        }
        Hooks.InvokeMany(typeof(Pet), this, HookPoints.OnRemove);
    }

    /// <summary>A pet takes its steps even where no connection observes it.</summary>
    public override bool IsWorthUpdating() => true;

    /// <summary>Drawn at (1 + 0.01 × level) × the reference scale.</summary>
    public void UpdatePetScaling()
    {
        float f = 1f + 0.01f * level;
        Transform.LocalScale = new Vector3(f * scaleReference.X, f * scaleReference.Y, 1f);
    }

    protected override void OnLevelChanged(int oldLevel, int newLevel)
    {
        base.OnLevelChanged(oldLevel, newLevel);
        UpdatePetScaling();
    }
}
