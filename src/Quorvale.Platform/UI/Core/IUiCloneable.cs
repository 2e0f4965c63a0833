namespace Quorvale.Platform.UI;

/// <summary>A value held by a component that must not be shared between a template and its copies.</summary>
public interface IUiCloneable
{
    object CloneFor(UiCloneMap map);
}
