using Quorvale.Platform.Engine;
using Quorvale.Platform.UI;
using Quorvale.Presentation;

namespace Quorvale.UI.Map;

/// <summary>The zoom button: six levels (0 widest, 5 closest), saved as "ZoomGUI"; each level sets the pixel density.</summary>
public sealed class UIZoom : UiComponent
{
    public const string ZoomKey = "ZoomGUI";
    public const int DefaultLevel = 5;

    // Pixels per unit of each level.
    private static readonly float[] s_levelPixelsToUnits = [75f, 80f, 85f, 90f, 95f, 100f];

    public PixelDensityCamera? pixelDensity;
    public Preferences? preferences;
    public int zoomLvl;

    protected override void Start()
    {
        zoomLvl = preferences?.GetInt(ZoomKey, DefaultLevel) ?? DefaultLevel;
        UpdateZoon();
    }

    /// <summary>The next level, from 5 (or anything above) back to 0; saved and applied.</summary>
    public void Zoom()
    {
        zoomLvl = zoomLvl >= 5 ? 0 : zoomLvl + 1;
        preferences?.SetInt(ZoomKey, zoomLvl);
        preferences?.Save();
        UpdateZoon();
    }

    /// <summary>Applies the level; a level outside 0-5 leaves the pixel density as it is.</summary>
    public void UpdateZoon()
    {
        if (pixelDensity != null && zoomLvl >= 0 && zoomLvl < s_levelPixelsToUnits.Length)
        {
            pixelDensity.pixelsToUnits = s_levelPixelsToUnits[zoomLvl];
        }
    }
}
