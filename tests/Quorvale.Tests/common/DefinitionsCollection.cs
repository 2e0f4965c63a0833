namespace Quorvale.Tests.Common;

/// <summary>
/// Tests that fill the process-wide definition registries, hooks, the players named by the game's
/// rules (the local player, the online players) or the world's slots, or that drive in-process
/// clients against a real server process, run one at a time, after the others. (Running them
/// beside the other collections was tried: their real-server tests then missed their deadlines
/// beside a dozen window processes on a loaded machine.)
/// </summary>
[CollectionDefinition(nameof(DefinitionsCollection), DisableParallelization = true)]
public sealed class DefinitionsCollection
{
}
