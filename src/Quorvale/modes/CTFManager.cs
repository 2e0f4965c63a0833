namespace Quorvale.Modes;

/// <summary>
/// The capture-the-flag match's state object, found through <c>NetworkManagerKel.ctfManager</c> while
/// a match exists. The match itself (its start, which stores it in the slot, and its rules) belongs
/// to the capture-the-flag mode.
/// </summary>
public sealed class CTFManager : MatchTeams
{
}
