namespace Quorvale.Modes;

/// <summary>
/// The football match's state object, found through <c>NetworkManagerKel.footballManager</c> while a
/// match exists. The match itself (its start, which stores it in the slot, and its rules) belongs to
/// the football mode.
/// </summary>
public sealed class FootballManager : MatchTeams
{
}
