namespace Quorvale.LoadTest;

/// <summary>What every bot of a run shares; a <paramref name="Radius"/> above 0 keeps each bot within that many units of where it entered the world.</summary>
public sealed record BotOptions(int GamePort, Uri Web, string NamePrefix, int Seed, string Password = "bot password 1", double StepTimeoutSeconds = 60, float Radius = 0);
