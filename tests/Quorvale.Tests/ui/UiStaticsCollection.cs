namespace Quorvale.Tests.UI;

/// <summary>
/// Tests of the interface's process-wide state, as the game's design keeps it (the popups'
/// first-constructed <c>singleton</c>, the <c>UISettings</c> display flags, the button sounds'
/// <c>MySounder.instance</c>), run one at a time, after the others: a window built beside them
/// would register its own popup first or read a flag they switch.
/// </summary>
[CollectionDefinition(nameof(UiStaticsCollection), DisableParallelization = true)]
public sealed class UiStaticsCollection
{
}
