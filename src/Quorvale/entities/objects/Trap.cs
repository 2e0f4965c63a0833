using Quorvale.Common;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Players;
using Quorvale.Protocol;
using Quorvale.Skills;

namespace Quorvale.Entities.Objects;

/// <summary>
/// A hazard: at random intervals of 1.2 to 3 s it kills every living, non-invincible player whose
/// collider reaches into the circle of <see cref="KillRadius"/> around it, shows its sprung state
/// for a second and rests again. Its loop runs from the server start until the object is
/// destroyed, whatever the trap's own state or health; its IDLE step does nothing.
/// </summary>
public sealed partial class Trap : WorldObject
{
    public const float KillRadius = 0.8f;
    public const float MinTurnSeconds = 1.2f;
    public const float MaxTurnSeconds = 3f;
    public const float SprungSeconds = 1f;

    /// <summary>The overlap results of one turn, shared by every trap (a turn runs to its end before another begins).</summary>
    private static readonly Collider2D[] s_hitsBuffer = new Collider2D[100];

    public override EntityKind kind => EntityKind.Trap;

    public override void OnStartServer()
    {
        stateTrap = 0;
        base.OnStartServer();
        ScheduleTurn();
    }

    private void ScheduleTurn() => Invoke("TrapLoop", TrapLoop, Scene.Random.Range(MinTurnSeconds, MaxTurnSeconds));

    /// <summary>Server: one turn of the loop, then the next one scheduled.</summary>
    public void TrapLoop()
    {
        Physics2DWorld? world = SkillSearch.WorldOf(this);
        int count = world?.OverlapCircle(position, KillRadius, s_hitsBuffer, Utils.layerCombat) ?? 0;
        for (int i = 0; i < count; i++)
        {
            if (s_hitsBuffer[i].GameObject.GetComponentInParent<Entity>() is Player { health: > 0, invincible: false } player && !ReferenceEquals(player, this))
            {
                player.RpcOnDamageReceived(player.health, DamageType.Normal);
                player.health = 0;
            }
            s_hitsBuffer[i] = null!;
        }
        stateTrap = 1;
        Invoke("TrapBack", TrapBack, SprungSeconds);
        ScheduleTurn();
    }

    private void TrapBack() => stateTrap = 0;

    /// <summary>Nothing happens in IDLE: the loop does the trap's work.</summary>
    protected override string UpdateServer_IDLE() => IDLE;

    /// <summary>Client: shows the resting or the sprung display object.</summary>
    protected override void UpdateClient()
    {
        if (!IsClientProcess)
        {
            Log.Warning("[Client] function 'void Trap::UpdateClient()' called when client was not active");
            return;
        }
        ShowStateObject(stateTrap);
    }
}
