namespace Quorvale.Platform.UI;

public enum UiFillMethod
{
    /// <summary>The whole image.</summary>
    None,

    /// <summary>From the left edge (or the right with origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom edge (or the top with origin 1).</summary>
    Vertical,

    /// <summary>A sweep round the centre from the top, clockwise.</summary>
    Radial360,
}
