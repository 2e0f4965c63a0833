using System.Numerics;
using Quorvale.Login;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.UI.Characters;

/// <summary>
/// Where the lobby shows the characters: a row of placements on the plaza (preview i stands on
/// placement i), a ring under each that is hidden under the selected one, and the camera's place.
/// </summary>
public static class LobbyStage
{
    public const float Spacing = 3f;

    public static void Install(Scene scene, NetworkManagerKel manager, Vector2 centre)
    {
        int count = manager.characterLimit;
        GameObject row = scene.CreateObject("SelectionLocations");
        GameObject rings = scene.CreateObject("SelectionLocationsSelected");
        var locations = new Transform[count];
        float first = -(count - 1) * Spacing / 2f;
        for (int i = 0; i < count; i++)
        {
            GameObject location = scene.CreateObject("Location " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), row.Transform);
            location.Transform.Position2D = centre + new Vector2(first + i * Spacing, 0);
            locations[i] = location.Transform;
        }
        // The rings count from the last child: ring k sits under placement count - 1 - k.
        for (int k = 0; k < count; k++)
        {
            GameObject ring = scene.CreateObject("Ring", rings.Transform);
            ring.Transform.Position2D = locations[count - 1 - k].Position2D;
            SpriteRenderer r = ring.AddComponent<SpriteRenderer>();
            r.SpriteName = "characters/shadow";
            r.SortingLayerName = "Decoration";
            r.Color = new Rgba(255, 230, 140, 200);
        }
        GameObject view = scene.CreateObject("SelectionCamera");
        view.Transform.Position2D = centre;
        manager.selectionLocations = locations;
        manager.selectionLocationsSelected = rings;
        manager.selectionCameraLocation = view.Transform;
        foreach (NetworkManagerKel.ClassInfo info in manager.playerClassInfo)
        {
            if (info.icon.Length == 0)
            {
                info.icon = "characters/outfit_" + info.name.ToLowerInvariant() + "_down_0";
            }
        }
    }
}
