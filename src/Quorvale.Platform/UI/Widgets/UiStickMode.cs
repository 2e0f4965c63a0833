namespace Quorvale.Platform.UI;

public enum UiStickMode
{
    /// <summary>The stick's base jumps to where the press lands.</summary>
    Floating,

    /// <summary>The base stays where it is built.</summary>
    Fixed,
}
