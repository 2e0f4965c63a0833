namespace Quorvale.Tests.Common;

/// <summary>
/// Tests that fill the process-wide state the game's design keeps process-wide (the definition
/// registries, the hook registry, the local player and the online players, the network manager's
/// match slots) or that run a server or client of their own (a process has one active server and
/// one active client, which the network clock reads), run one at a time, after the others.
/// Everything else a world holds belongs to its scene, so nothing of it is reset between them.
/// (Running this collection beside the others was tried twice: its tests share nothing with them,
/// but beside a dozen window processes on a loaded machine its real-server tests missed their
/// login and growth deadlines.)
/// </summary>
[CollectionDefinition(nameof(DefinitionsCollection), DisableParallelization = true)]
public sealed class DefinitionsCollection
{
}
