using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Players;

namespace Quorvale.Presentation.Scenery;

/// <summary>
/// Scenery in front of the local player that may hide it (a tree crown, a roof): while the
/// player stands inside its bounds it is drawn half transparent; it turns opaque white again on
/// the first frame after the player leaves them. The player's scan finds it through its collider
/// on the "TransparencyObject" layer.
/// </summary>
public sealed class TransparencyObject : Component
{
    public static readonly Rgba transparentColor = new(255, 255, 255, 125);

    /// <summary>The scenery's drawing: a piece of a tile layer.</summary>
    public TileLayerRenderer? spriteRenderer;

    /// <summary>The drawing's bounds in the world.</summary>
    public Bounds2D bounds;

    public bool isTransparent;

    protected override void Start() => spriteRenderer ??= GetComponent<TileLayerRenderer>();

    /// <summary>The scan's call: turns transparent when the player's position lies in the bounds (edges included).</summary>
    public void CheckTransparent(Vector2 playerPosition)
    {
        if (isTransparent || !bounds.Contains(playerPosition))
        {
            return;
        }
        isTransparent = true;
        if (spriteRenderer != null)
        {
            spriteRenderer.Tint = transparentColor;
        }
    }

    protected override void Update()
    {
        if (isTransparent && Player.localPlayer is { } local)
        {
            Restore(local.Transform.Position2D);
        }
    }

    /// <summary>The per-frame test while transparent: opaque white once the player is outside the bounds.</summary>
    public void Restore(Vector2 playerPosition)
    {
        if (!isTransparent || bounds.Contains(playerPosition))
        {
            return;
        }
        isTransparent = false;
        if (spriteRenderer != null)
        {
            spriteRenderer.Tint = Rgba.White;
        }
    }
}
