namespace Quorvale.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum UiTextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
