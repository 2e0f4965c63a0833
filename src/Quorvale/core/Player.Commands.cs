namespace Quorvale.Core;

// Server bodies of the character's own commands. Calls whose bodies belong to other features are
// declared as partial methods in the generated table and implemented with those features.
public sealed partial class Player
{
    partial void OnCmdRespawn() => cmdEvents.Add(EventRespawnName);

    partial void OnCmdCancelAction() => cmdEvents.Add(EventCancelActionName);
}
