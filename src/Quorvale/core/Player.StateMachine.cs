namespace Quorvale.Core;

// The player's server state machine (drives casts, death and respawn).
public sealed partial class Player
{
    protected override string UpdateServer() => IDLE;
}
