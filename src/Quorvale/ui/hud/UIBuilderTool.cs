using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Players;

namespace Quorvale.UI.Hud;

/// <summary>
/// The building cursor in the world, while the building option is on: a cell two cells ahead of
/// the player, white on open ground and red where scenery or an entity stands.
/// </summary>
public sealed class UIBuilderTool : Component
{
    /// <summary>Side of the box the cell is tested with.</summary>
    public const float Probe = 0.95f;

    public GameObject? caseShow;
    public SpriteRenderer? caseRenderer;
    public Player? player;

    private static readonly Collider2D[] s_hits = new Collider2D[32];

    /// <summary>The cell two cells ahead: the player's position truncated to whole units plus twice the facing.</summary>
    public static Vector2 CellAhead(Vector2 position, Vector2 facing)
    {
        Vector2 d = facing.Length() > 0.00001f ? Vector2.Normalize(facing) : Vector2.Zero;
        return new Vector2(MathF.Truncate(position.X) + 2 * d.X, MathF.Truncate(position.Y) + 2 * d.Y);
    }

    /// <summary>Whether scenery or an entity overlaps the cell at <paramref name="point"/>.</summary>
    public static bool Blocked(Physics2DWorld physics, Vector2 point)
    {
        int n = physics.OverlapBox(point, new Vector2(Probe, Probe), 0f, s_hits);
        bool blocked = false;
        for (int i = 0; i < n; i++)
        {
            GameObject o = s_hits[i].GameObject;
            blocked |= o.IsStatic || o.GetComponentInParent<Entity>() != null;
        }
        Array.Clear(s_hits, 0, n);
        return blocked;
    }

    protected override void Update()
    {
        if (caseShow == null)
        {
            return;
        }
        caseShow.SetActive(UISettings.showBuilder);
        player = Player.localPlayer;
        if (!UISettings.showBuilder || player == null)
        {
            return;
        }
        Vector2 at = CellAhead(player.position, player.lookDirection);
        caseShow.Transform.Position = new Vector3(at, 0);
        if (caseRenderer != null)
        {
            bool red = Scene.GetSystem<Physics2DWorld>() is { } physics && Blocked(physics, at);
            caseRenderer.Color = red ? new Rgba(255, 0, 0, 255) : Rgba.White;
        }
    }
}
