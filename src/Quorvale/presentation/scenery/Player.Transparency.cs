using System.Collections;
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Presentation.Scenery;

namespace Quorvale.Players;

// The local player's scan of the scenery around it: every 0.3 s the see-through scenery within 8
// of it is told where it stands.
public sealed partial class Player
{
    private static readonly Collider2D[] s_collidersTransparencuyOverlap = new Collider2D[150];

    /// <summary>Runs while a local player exists (its start starts it once).</summary>
    public IEnumerator UpdateTransparencyObjects()
    {
        while (localPlayer != null)
        {
            yield return new WaitForSeconds(0.3f);
            if (localPlayer is not { } local || local.Scene.GetSystem<Physics2DWorld>() is not { } physics)
            {
                yield break;
            }
            ScanTransparency(physics, local.Transform.Position2D);
        }
    }

    /// <summary>One scan: up to 150 see-through pieces within 8 of the point hear of it.</summary>
    public static int ScanTransparency(Physics2DWorld physics, Vector2 at)
    {
        if (layerTransparencyObject == 0)
        {
            layerTransparencyObject = Layers.GetMask("TransparencyObject");
        }
        int found = physics.OverlapCircle(at, 8f, s_collidersTransparencuyOverlap, layerTransparencyObject);
        for (int i = 0; i < found; i++)
        {
            s_collidersTransparencuyOverlap[i].GetComponent<TransparencyObject>()?.CheckTransparent(at);
        }
        return found;
    }
}
