using Quorvale.Protocol.Lobby;

namespace Quorvale.Persistence;

/// <summary>
/// The game's store of accounts and characters. One instance is one connection: use it from one
/// thread at a time (the main loop has one, the <see cref="CharacterSaver"/>'s writer thread its
/// own). Every call is one short transaction and nothing relies on process memory, so several
/// server processes can share one database (<see cref="PostgresGameDatabase"/>).
/// </summary>
public interface IGameDatabase : IDisposable
{
    /// <summary>Records a login: creates the account on its first one, else updates its last-login time.</summary>
    AccountRecord LoginAccount(string accountKey);

    /// <summary>The account, or null when it never logged in.</summary>
    AccountRecord? LoadAccount(string accountKey);

    /// <summary>Sets the banned flag; false when the account does not exist.</summary>
    bool SetBanned(string accountKey, bool banned);

    /// <summary>Whether a live character carries this name, ignoring case.</summary>
    bool CharacterExists(string name);

    /// <summary>
    /// Stores a new character (<see cref="CharacterData.Id"/> 0): false, and nothing stored, when
    /// the name is taken (ignoring case). On success the id is set.
    /// </summary>
    bool TryCreateCharacter(CharacterData character);

    /// <summary>
    /// Saves one character in one transaction: the row is inserted or updated and every child
    /// row replaced. False when the character was deleted meanwhile (nothing is written).
    /// A character of id 0 is created and gets its id.
    /// </summary>
    bool SaveCharacter(CharacterData character);

    /// <summary>Saves several characters in one transaction; all or none. Returns how many were written (deleted ones are skipped).</summary>
    int SaveCharacters(IReadOnlyList<CharacterData> characters);

    /// <summary>The live characters of the account in creation order, as the lobby shows them.</summary>
    IReadOnlyList<CharacterPreview> LoadCharacterList(string accountKey);

    /// <summary>The live character of this name (ignoring case), or null.</summary>
    CharacterData? LoadCharacter(string name);

    /// <summary>Deletes the live character of this name (ignoring case) that the account owns; false when there is none.</summary>
    bool DeleteCharacter(string accountKey, string name);

    /// <summary>How many characters the account created since the time, deleted ones included (the daily creation limit counts them).</summary>
    int CountCharactersCreatedSince(string accountKey, DateTimeOffset since);

    /// <summary>Removes for good the characters deleted before the time, with all their rows; how many.</summary>
    int PurgeDeletedCharacters(DateTimeOffset deletedBefore);

    // ----- sessions: one login per account across every server of the database -----

    /// <summary>
    /// Takes the account's session for this server, in one transaction: true when there was none,
    /// when this server held it already, or when its holder's heartbeat is older than the
    /// timeout (a server that crashed); false, and nothing changed, while another server holds it.
    /// Characters belong to accounts, so a character is loaded by one server at a time too.
    /// </summary>
    bool TryClaimSession(string accountKey, string serverId, TimeSpan timeout);

    /// <summary>The server holding the account's session with a heartbeat within the timeout, or null.</summary>
    string? SessionServer(string accountKey, TimeSpan timeout);

    /// <summary>Keeps every session of this server alive (their heartbeat becomes now); how many there are.</summary>
    int HeartbeatSessions(string serverId);

    /// <summary>Gives up the account's session if this server holds it; false when it did not.</summary>
    bool ReleaseSession(string accountKey, string serverId);

    /// <summary>Gives up every session of this server (at start, after a crash of its previous run, and at shutdown); how many there were.</summary>
    int ReleaseSessions(string serverId);
}
