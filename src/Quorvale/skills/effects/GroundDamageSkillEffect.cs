using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Skills.Effects;

/// <summary>
/// A damage field on the ground left by an area damage skill: for <see cref="time"/> seconds it
/// hurts, once a second from a second after it was spawned, every living entity within
/// <see cref="range"/> that the caster may attack and that it sees from its own place. With a
/// replicated <see cref="SkillEffect.target"/> (a field that follows its caster) it moves with it.
/// </summary>
public sealed class GroundDamageSkillEffect : SkillEffect
{
    /// <summary>Colliders one tick looks at, shared by every field (ticks run one after another on the main loop).</summary>
    public const int BufferSize = 100;

    private static readonly Collider2D[] s_colliders = new Collider2D[BufferSize];
    private static readonly List<Entity> s_found = new(BufferSize);

    public float time = 1f;
    public int damage;
    public float range;
    public float stunChance;
    public float stunTime;

    /// <summary>Name of a buff definition each hit entity receives first; empty = none.</summary>
    public string applyBuffOnTarget = "";

    public int skillLevel;

    /// <summary>
    /// Server only, never sent: the entity whose skill made the field and in whose name it hurts
    /// (the replicated <see cref="SkillEffect.caster"/> stays empty for a field).
    /// </summary>
    public new Entity? caster;

    /// <summary>Local clock time after which the server ends the field.</summary>
    public double endTime;

    private readonly Action _dealDamage;

    public GroundDamageSkillEffect() => _dealDamage = DealDamage;

    protected override void Start() => endTime = Time.Time + time;

    public override void OnStartServer() => InvokeRepeating("DealDamage", _dealDamage, 1f, 1f);

    protected override void Update()
    {
        if (target is { } followed)
        {
            MoveTo(CentreOf(followed));
        }
        if (IsServer && Time.Time > endTime)
        {
            DestroyForEverybody();
        }
    }

    /// <summary>Server: one tick. Nothing while the server-side caster is missing or gone (always so on a client).</summary>
    public void DealDamage()
    {
        Entity? owner = caster;
        if (owner == null || owner.GameObject.IsDestroyed || owner.GameObject.IsDestroyPending)
        {
            return;
        }
        BuffSkill? buff = applyBuffOnTarget.Length > 0 ? ScriptableSkill.Find(applyBuffOnTarget) as BuffSkill : null;
        var origin = Transform.Position2D;
        Physics2DWorld? world = SkillSearch.WorldOf(owner);
        SkillSearch.Circle(world, origin, range, s_colliders, s_found);
        // Filter first, in the order found; the hits follow.
        SkillSearch.Keep(s_found, (owner, world, origin), static (s, e) =>
            e.health > 0 && Utils.InLineofSight(s.world, s.origin, e.position) && s.owner.CanAttack(e));
        for (int i = 0; i < s_found.Count; i++)
        {
            Entity e = s_found[i];
            if (buff != null)
            {
                buff.GiveTo(owner, e, skillLevel);
            }
            owner.DealDamageAt(e, damage, stunChance, stunTime, fromDot: false, fromPctDamage: false);
        }
        s_found.Clear();
    }
}
