namespace Quorvale.Tests.Common;

/// <summary>
/// Tests that hear every line of the process log (the in-game console) run alone, after all the
/// others: any test running beside them would write into what they count.
/// </summary>
[CollectionDefinition(nameof(ProcessLogCollection), DisableParallelization = true)]
public sealed class ProcessLogCollection
{
}
