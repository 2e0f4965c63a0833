namespace Quorvale.Platform.Tests.Rendering;

/// <summary>The process holds one window and one audio device: tests using them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
