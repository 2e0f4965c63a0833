using System.Numerics;
using Quorvale.Entities;
using Quorvale.Movement;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Players;

namespace Quorvale.Modes;

/// <summary>
/// A capture-the-flag flag: it lies where it is until a player of the other team picks it up
/// (<c>CmdGetFlag</c> and the flag-taking cast), then follows its carrier on every process, drawn
/// behind the carrier, or in front of one who faces up. A carrier who dies drops it where it stands.
/// The match (teams, scoring, returning the flags) decides everything else.
/// </summary>
public sealed partial class FlagCTF : NetComponent
{
    /// <summary>The flag's own navigation agent; found on the object when none is set.</summary>
    public NavMeshAgent2D? agent;

    /// <summary>The flag of team 1 (else of team 2).</summary>
    public bool team1;

    /// <summary>The flag's sprite; found on the object or its children when none is set.</summary>
    public SpriteRenderer? spriteRenderer;

    /// <summary>The carrying player; none while the flag lies free.</summary>
    public Player? carrier => owner as Player;

    /// <summary>The flag on the object or one of its parents, or none (what the interact button finds).</summary>
    public static FlagCTF? On(GameObject obj) => obj.GetComponentInParent<FlagCTF>();

    protected override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent2D>();
        spriteRenderer ??= GetComponentInChildren<SpriteRenderer>();
    }

    protected override void Update()
    {
        if (IsServer && owner is { health: 0 })
        {
            owner = null;
        }
        Entity? by = owner;
        if (by != null)
        {
            Vector2 at = by.position - new Vector2(0f, 0.001f);
            if (agent == null || !agent.Warp(at))
            {
                Transform.Position = new Vector3(at, Transform.Position.Z);
            }
        }
        if (spriteRenderer != null)
        {
            spriteRenderer.SortingOrder = SortingOrderFor(by);
        }
    }

    /// <summary>Behind a carrier facing left, right or down (-1), in front of one facing up (1); 0 when free.</summary>
    public static int SortingOrderFor(Entity? carrier) => carrier == null
        ? 0
        : Vector2.DistanceSquared(carrier.lookDirection, Vector2.UnitY) < 1e-10f ? 1 : -1;

    /// <summary>Whether the player may take this flag: it lies free and belongs to the other team of the running match, which the player plays in.</summary>
    public bool MayBeTakenBy(Player player)
    {
        if (owner != null || !player.inCTF || Login.NetworkManagerKel.ctfManager is not { } match)
        {
            return false;
        }
        bool onTeam1 = match.OnTeam1(player.NetId);
        return team1 ? !onTeam1 && match.OnTeam2(player.NetId) : onTeam1;
    }
}
