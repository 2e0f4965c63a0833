using System.Numerics;
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Networking;

namespace Quorvale.Players;

// Server bodies of the character's own commands and the client bodies of its calls. Calls whose
// bodies belong to other features are declared as partial methods in the generated table and
// implemented with those features; until then they are received, decoded and do nothing.
public sealed partial class Player
{
    partial void OnCmdRespawn() => cmdEvents.Add(EventRespawnName);

    partial void OnCmdCancelAction() => cmdEvents.Add(EventCancelActionName);

    /// <summary>Asks for a cast: the state machine starts it when the checks pass.</summary>
    partial void OnCmdUseSkill(int skillIndex, Vector2 direction)
    {
        if (!IsFinite(direction) || isFreeze())
        {
            return;
        }
        if (state is not (IDLE or MOVING or CASTING or MOVING_AND_CASTING) || skillIndex < 0 || skillIndex >= skills.Count)
        {
            return;
        }
        if (activeMount is { health: > 0 } mount)
        {
            NetworkServer.Instance?.Destroy(mount.GameObject);
        }
        Skills.Skill skill = skills[skillIndex];
        if (skill.level < 1)
        {
            return;
        }
        if (skill.IsReady(NetworkTime.Time))
        {
            currentSkill = skillIndex;
            lookDirection = Utils.OrthonormalVector2(direction, lookDirection);
        }
    }

    /// <summary>Targets an entity; while casting the choice waits in <see cref="nextTarget"/>.</summary>
    partial void OnCmdSetTarget(NetworkIdentity? ni)
    {
        if (ni == null)
        {
            return;
        }
        Entity? chosen = ni.GameObject.GetComponent<Entity>();
        if (state is IDLE or MOVING or STUNNED)
        {
            target = chosen;
        }
        else if (state is CASTING or MOVING_AND_CASTING)
        {
            nextTarget = chosen;
        }
    }

    // A client may send any two floats: only a finite direction is taken, and what is kept (and
    // passed on to everyone) is one of the four facings the sprites have, never a raw vector.
    partial void OnCmdSetLookDirection(Vector2 newLookDirection)
    {
        if (!IsFinite(newLookDirection))
        {
            return;
        }
        lookDirection = Utils.OrthonormalVector2(newLookDirection, lookDirection);
        RpcSetLookDirection(lookDirection);
    }

    // The owner already faces where it asked to.
    partial void OnRpcSetLookDirection(Vector2 newLookDirection)
    {
        if (!IsOwned && IsFinite(newLookDirection))
        {
            lookDirection = newLookDirection;
        }
    }

    partial void OnCmdIncreaseStrength()
    {
        if (CanSpendAttributePoint())
        {
            strengthBase += 1;
        }
    }

    partial void OnCmdIncreaseIntelligence()
    {
        if (CanSpendAttributePoint())
        {
            intelligenceBase += 1;
        }
    }

    partial void OnCmdIncreaseDefense()
    {
        if (CanSpendAttributePoint())
        {
            defenseBase += 1;
        }
    }

    partial void OnCmdIncreaseStamina()
    {
        if (CanSpendAttributePoint())
        {
            staminaBase += 1;
        }
    }

    partial void OnCmdIncreaseAgility()
    {
        if (CanSpendAttributePoint())
        {
            agilityBase += 1;
        }
    }

    partial void OnTargetWelcomeBack() => Scene.GetSystem<PlayerPresentation>()?.ShowWelcomeBack?.Invoke();

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private bool CanSpendAttributePoint() => health > 0 && AttributesSpendable >= 1;
}
