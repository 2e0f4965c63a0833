using System.Numerics;
using Quorvale.Platform.Networking;

namespace Quorvale.Core;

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
        if (isFreeze())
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
        Net.Skill skill = skills[skillIndex];
        if (skill.level < 1)
        {
            return;
        }
        if (skill.IsReady(NetworkTime.time))
        {
            currentSkill = skillIndex;
            lookDirection = direction;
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

    partial void OnCmdSetLookDirection(Vector2 newLookDirection)
    {
        lookDirection = newLookDirection;
        RpcSetLookDirection(newLookDirection);
    }

    // The owner already faces where it asked to.
    partial void OnRpcSetLookDirection(Vector2 newLookDirection)
    {
        if (!isOwned)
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

    partial void OnTargetWelcomeBack() => PlayerPresentation.ShowWelcomeBack?.Invoke();

    private bool CanSpendAttributePoint() => health > 0 && AttributesSpendable >= 1;
}
