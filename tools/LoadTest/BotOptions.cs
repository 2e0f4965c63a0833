namespace Quorvale.LoadTest;

/// <summary>What every bot of a run shares.</summary>
public sealed record BotOptions(int GamePort, Uri Web, string NamePrefix, int Seed, string Password = "bot password 1", double StepTimeoutSeconds = 60);
