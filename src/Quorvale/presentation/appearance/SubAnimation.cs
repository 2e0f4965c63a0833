using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation.Appearance;

/// <summary>
/// One sprite layer of a character (an equipment slot's): every late step it draws the frame of
/// <see cref="spritesToAnimate"/> whose pose matches the body's current frame (nothing when the
/// list is absent or has no such frame), and stacks by facing: <see cref="layerDown"/> ... are the
/// layer's places in the figure's stack for each facing (higher = nearer the viewer).
/// </summary>
public sealed class SubAnimation : Component
{
    public SpriteRenderer? sourceAnimation;
    public SpriteRenderer? renderer;
    public IReadOnlyList<string>? spritesToAnimate;
    public float layerDown;
    public float layerLeft;
    public float layerRight;
    public float layerUp;
    public Entity? entity;

    // The body frame and frame list last matched, so a still figure does no search.
    private string? _sourceName;
    private IReadOnlyList<string>? _matchedList;

    protected override void Start()
    {
        entity ??= GetComponentInParent<Entity>();
        renderer ??= GetComponent<SpriteRenderer>();
    }

    protected override void LateUpdate() => Step();

    /// <summary>The late step (also for tests): the stack place by facing, then the frame.</summary>
    public void Step()
    {
        if (renderer == null)
        {
            return;
        }
        if (entity != null && StackFor(entity.lookDirection) is { } stack)
        {
            renderer.SortingYOffset = -stack * CharacterSprites.PartDepthStep;
        }
        string? source = sourceAnimation?.SpriteName;
        if (ReferenceEquals(source, _sourceName) && ReferenceEquals(spritesToAnimate, _matchedList))
        {
            return;
        }
        (_sourceName, _matchedList) = (source, spritesToAnimate);
        string? frame = EquipmentFrames.FrameFor(spritesToAnimate, EquipmentFrames.PoseOf(source));
        renderer.SpriteName = frame;
    }

    /// <summary>The stack place for a facing that is exactly one of the four; null for any other.</summary>
    public float? StackFor(Vector2 look)
    {
        if (Near(look, new Vector2(0, -1)))
        {
            return layerDown;
        }
        if (Near(look, new Vector2(-1, 0)))
        {
            return layerLeft;
        }
        if (Near(look, new Vector2(1, 0)))
        {
            return layerRight;
        }
        return Near(look, new Vector2(0, 1)) ? layerUp : null;
    }

    private static bool Near(Vector2 a, Vector2 b) => (a - b).LengthSquared() < 1e-10f;
}
