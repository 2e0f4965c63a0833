using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Common;

// The combat layer mask, sight lines and the click pick, over a scene's physics world (the
// scene's Physics2DWorld system: each scene has its own, so there is no process-wide one).
public static partial class Utils
{
    /// <summary>Hits one line-of-sight test looks at; a wall beyond that many hits is not seen.</summary>
    public const int LineOfSightHits = 250;

    // One buffer for every sight test: each test reads its hits before it returns, all on the main loop.
#pragma warning disable IDE1006 // the name the game's rules give the shared sight buffer
    private static readonly RaycastHit2D[] raycastnonaloc = new RaycastHit2D[LineOfSightHits];
#pragma warning restore IDE1006

    private static int s_layerCombat;

    /// <summary>Every physics layer except the guild flags': what combat searches look at.</summary>
    public static int layerCombat
    {
        get
        {
            if (s_layerCombat == 0)
            {
                s_layerCombat = ~(1 << GameLayers.GuildFlag);
            }
            return s_layerCombat;
        }
    }

    /// <summary>
    /// Whether no static scenery stands between two points: a ray from <paramref name="position1"/>
    /// toward <paramref name="position2"/>, as long as their distance, on the default layers, is
    /// blocked by any collider of an object marked static among its nearest
    /// <see cref="LineOfSightHits"/> hits. Without a physics world nothing blocks.
    /// </summary>
    public static bool InLineofSight(Physics2DWorld? world, Vector2 position1, Vector2 position2)
    {
        if (world == null)
        {
            return true;
        }
        Vector2 along = position2 - position1;
        int count = world.Raycast(position1, along, along.Length(), raycastnonaloc);
        for (int i = 0; i < count; i++)
        {
            if (raycastnonaloc[i].Collider is { } collider && collider.GameObject.IsStatic)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The first hit of the camera's ray through <paramref name="worldPoint"/> (the top-most
    /// collider there, on the default layers), passing over <paramref name="ignore"/> and every
    /// object below it; no hit without a world. The world skips them itself, so no layer is
    /// changed and put back.
    /// </summary>
    public static RaycastHit2D Raycast2DWithout(Physics2DWorld? world, Vector2 worldPoint, GameObject? ignore) =>
        world == null ? default : world.PointPick(worldPoint, ignore);
}
