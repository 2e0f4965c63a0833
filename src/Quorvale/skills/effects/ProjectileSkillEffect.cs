using System.Numerics;
using Quorvale.Entities;
using Quorvale.Presentation;

namespace Quorvale.Skills.Effects;

/// <summary>
/// A homing projectile: each physics step it flies toward the centre of its target by at most
/// <see cref="speed"/> × the step. On the server, arriving hits a living target with the caster's
/// damage then plus <see cref="damage"/>, and the projectile ends, hit or not; it also ends when
/// its target or caster is gone. Clients fly their copies the same way and only show them.
/// </summary>
public sealed class ProjectileSkillEffect : SkillEffect
{
    /// <summary>Animation parameters "DirectionX"/"DirectionY" take the way to the goal; none = no parameters.</summary>
    public Animator? animator;

    public float speed = 25f;
    public int damage = 1;
    public float stunChance;
    public float stunTime;

    /// <summary>The projectile turns about the depth axis toward its goal.</summary>
    public bool orientationDynamic;

    /// <summary>Run when a client places the projectile at its caster (content, for instance a trail reset).</summary>
    public event Action? onSetInitialPosition;

    public override void OnStartClient() => SetInitialPosition();

    /// <summary>Places the projectile at its caster's effect mount, when both caster and target are known here.</summary>
    public void SetInitialPosition()
    {
        if (target == null || caster is not { } from)
        {
            return;
        }
        Transform.Position = from.effectMount != null ? from.effectMount.Position with { Z = 0f } : new Vector3(from.position, 0f);
        onSetInitialPosition?.Invoke();
    }

    protected override void FixedUpdate()
    {
        Entity? to = target;
        Entity? from = caster;
        if (to == null || from == null)
        {
            if (IsServer)
            {
                DestroyForEverybody();
            }
            return;
        }
        Vector2 goal = CentreOf(to);
        Vector2 next = MoveTowards(Transform.Position2D, goal, speed * Time.FixedDeltaTime);
        Transform.Position = new Vector3(next, 0f);
        if (IsServer && next == goal)
        {
            if (to.health > 0)
            {
                from.DealDamageAt(to, from.damage + damage, stunChance, stunTime, fromDot: false, fromPctDamage: false);
            }
            DestroyForEverybody();
        }
    }

    protected override void Update()
    {
        if (IsServer && !IsHostObjectShown() || target is not { } to)
        {
            return;
        }
        Vector2 way = CentreOf(to) - Transform.Position2D;
        if (animator != null)
        {
            animator.SetFloat("DirectionX", way.X);
            animator.SetFloat("DirectionY", way.Y);
        }
        if (orientationDynamic)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(AngleOf(way) / 57.29578));
        }
    }

    /// <summary>atan2 of the way to a 2D point from here.</summary>
    public float GetRadianWith(Vector2 p_Vector)
    {
        Vector2 own = Transform.Position2D;
        return MathF.Atan2(p_Vector.Y - own.Y, p_Vector.X - own.X);
    }

    /// <summary>That angle in degrees, in (0, 360]: straight right is 360.</summary>
    public double GetAngleWith(Vector3 p_Vector) => AngleOf(new Vector2(p_Vector.X, p_Vector.Y) - Transform.Position2D);

    private static double AngleOf(Vector2 way)
    {
        double a = MathF.Atan2(way.Y, way.X) * 57.29578f;
        return a <= 0 ? a + 360 : a;
    }

    /// <summary>From a point toward a goal by at most a step, landing exactly on the goal when that near.</summary>
    public static Vector2 MoveTowards(Vector2 from, Vector2 goal, float step)
    {
        Vector2 way = goal - from;
        float length = way.Length();
        return length <= step || length == 0f ? goal : from + way / length * step;
    }

    // A host's server copy is the one its window shows.
    private bool IsHostObjectShown() => Platform.Networking.NetworkServer.Instance is { HasLocalClient: true };
}
