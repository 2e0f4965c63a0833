using Quorvale.Modes;
using Quorvale.Platform.Networking;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Players;

// Taking the other team's flag in capture the flag: the request starts the flag-taking cast (which
// a hit breaks off); the flag is the player's only when the cast ends and the flag still lies free
// within reach.
public sealed partial class Player
{
    // The flag the last accepted request named; the end of the flag-taking cast takes it.
    private FlagCTF? _flagRequested;

    /// <summary>
    /// Server: a living player, idle or moving, asks for a free flag of the other team of the match
    /// it plays in, within <see cref="interactionRange"/>; with the flag-taking skill learned and
    /// ready the cast starts. Anything else is ignored.
    /// </summary>
    partial void OnCmdGetFlag(NetworkIdentity? ni)
    {
        if (ni == null || health <= 0 || state is not (IDLE or MOVING) || ni.GameObject.GetComponent<FlagCTF>() is not { } flag || !MayTakeFlag(flag))
        {
            return;
        }
        int index = GetSkillIndexByName(GetFlagSkill);
        if (index < 0 || skills[index].level < 1 || !skills[index].IsReady(NetworkTime.Time))
        {
            return;
        }
        _flagRequested = flag;
        currentSkill = index;
    }

    /// <summary>Server, at the end of the flag-taking cast: the requested flag becomes this player's when it may still be taken; whether it did.</summary>
    public bool TakeRequestedFlag()
    {
        FlagCTF? flag = _flagRequested;
        _flagRequested = null;
        if (!IsServer || health <= 0 || flag == null || flag.GameObject.IsDestroyed || !MayTakeFlag(flag))
        {
            return false;
        }
        flag.owner = this;
        return true;
    }

    private bool MayTakeFlag(FlagCTF flag) =>
        flag.MayBeTakenBy(this) && InInteractionRange(flag.GetComponent<Collider2D>(), flag.Transform.Position2D);
}
