using Quorvale.Persistence;

using Quorvale.Protocol;
using Quorvale.Protocol.Lobby;

namespace Quorvale.Login;

/// <summary>How a server's lobby lets players in.</summary>
public sealed record LobbyOptions
{
    /// <summary>The only client version accepted.</summary>
    public string RequiredVersion { get; init; } = GameVersion.Current;

    /// <summary>
    /// Accept logins without an identity token (the desktop path) and the test account: each maps
    /// to one local account. Only for a server nobody else reaches (a host on loopback, tests).
    /// </summary>
    public bool AllowLocalAccounts { get; init; }

    /// <summary>The test account name of the guest sign-in path.</summary>
    public string TestAccountName { get; init; } = "guest";

    /// <summary>Honour <see cref="TestAdminMsg"/> (tests only).</summary>
    public bool TestCommands { get; init; }

    /// <summary>Characters one account may create in 24 hours, deleted ones included.</summary>
    public int CharacterCreationsPerDay { get; init; } = 10;

    /// <summary>How long a deleted character's row is kept (support can bring it back) before it is purged.</summary>
    public TimeSpan DeletedCharacterRetention { get; init; } = TimeSpan.FromDays(30);

    /// <summary>This server's id on the database's sessions (see <see cref="IGameDatabase.TryClaimSession"/>).</summary>
    public string ServerId { get; init; } = "local";

    /// <summary>How long the sessions of a server that stopped heartbeating stay its own; it heartbeats every third of this.</summary>
    public TimeSpan SessionTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Character selects served per frame; more wait their turn in arrival order, so a crowd
    /// entering at once (each select loads a character and spawns it for everyone near) spreads
    /// over frames instead of stalling one.
    /// </summary>
    public int SelectsPerFrame { get; init; } = 4;

    /// <summary>Template of the player object.</summary>
    public string PlayerTemplate { get; init; } = "Player";
}
