namespace Quorvale.LoadTest;

/// <summary>
/// What every bot of a run shares; a <paramref name="Radius"/> above 0 keeps each bot within that
/// many units of where it entered the world. <paramref name="ConnectGraceSeconds"/>: how long a
/// bot may stay unconnected on its way in before it counts as failed. <paramref name="AddressOffset"/>:
/// the index of this process's first bot among all bots of the run, so several bot processes
/// sign up from different loopback source addresses. <paramref name="Fight"/>: a bot with a living
/// monster within <see cref="Bot.FightReach"/> walks up to the nearest one and uses its skills on it.
/// <paramref name="Light"/>: the bot builds no copies of the other players it is sent (nor, unless it
/// fights, of anything else): it keeps their net ids and follows their movement records, so a
/// process can hold hundreds of bots in a crowd of a thousand.
/// </summary>
public sealed record BotOptions(int GamePort, Uri Web, string NamePrefix, int Seed, string Password = "bot password 1", double StepTimeoutSeconds = 60, float Radius = 0,
    double ConnectGraceSeconds = 10, int AddressOffset = 0, bool Fight = false, bool Light = false);
