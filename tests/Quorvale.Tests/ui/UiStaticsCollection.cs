namespace Quorvale.Tests.UI;

/// <summary>Tests that touch the popups' process-wide instances or the display options run one at a time.</summary>
[CollectionDefinition(nameof(UiStaticsCollection), DisableParallelization = true)]
public sealed class UiStaticsCollection
{
}
