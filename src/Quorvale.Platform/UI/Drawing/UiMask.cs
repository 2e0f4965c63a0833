namespace Quorvale.Platform.UI;

/// <summary>Clips the node's children (drawing and pointer) to its rectangle.</summary>
public sealed class UiMask : UiComponent
{
}
