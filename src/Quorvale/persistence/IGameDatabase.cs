using Quorvale.Protocol;

namespace Quorvale.Persistence;

/// <summary>
/// The game's store of accounts and characters. One instance is one connection: use it from one
/// thread at a time (the main loop has one, the <see cref="CharacterSaver"/>'s writer thread its
/// own). Written so that a server-class database can stand behind it for several server
/// processes: every call is one short transaction and nothing relies on process memory.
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
}
