namespace Quorvale.Tests.Protocol;

/// <summary>Tests that fill the process-wide table of wire writers and readers run one at a time.</summary>
[CollectionDefinition(nameof(WireTableCollection), DisableParallelization = true)]
public sealed class WireTableCollection
{
}
