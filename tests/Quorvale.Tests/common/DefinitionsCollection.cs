namespace Quorvale.Tests.Common;

/// <summary>Tests that fill the process-wide definition registries, hooks or log listeners run one at a time.</summary>
[CollectionDefinition(nameof(DefinitionsCollection), DisableParallelization = true)]
public sealed class DefinitionsCollection
{
}
