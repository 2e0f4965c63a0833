using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// Draws one sprite at its object's position, rotation and scale: sorting layer and order,
/// material colour (<see cref="Color"/>), horizontal flip and the material's named values
/// (<see cref="Material"/>; "_MaskColor"/"_MaskAmount" drive hit flashes).
/// </summary>
public sealed class SpriteRenderer : Renderer2D
{
    private string? _spriteName;
    private Sprite? _sprite;
    private bool _lookedUp;

    /// <summary>The sprite by name, <c>sheet/frame</c>; looked up when first drawn.</summary>
    public string? SpriteName
    {
        get => _spriteName;
        set
        {
            _spriteName = value;
            _sprite = null;
            _lookedUp = false;
        }
    }

    /// <summary>The sprite itself (set directly by animation code, or found from <see cref="SpriteName"/>).</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            _spriteName = value?.Name;
            _lookedUp = true;
        }
    }

    /// <summary>Material colour, multiplied into every texel.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    public bool FlipX { get; set; }

    /// <summary>
    /// Added to the world y this sprite sorts by (not where it is drawn): parts of one figure that
    /// stand on one point stack in a fixed order this way and still sort among other figures by depth.
    /// </summary>
    public float SortingYOffset { get; set; }

    public MaterialProperties Material { get; } = new();

    internal override void Collect(RenderSystem system, DrawList list)
    {
        if (!_lookedUp)
        {
            _lookedUp = true;
            if (_spriteName is not null && system.Sprites.TryGetSprite(_spriteName, out Sprite found))
            {
                _sprite = found;
            }
        }
        if (_sprite is not { } sprite)
        {
            return;
        }
        Vector3 scale = Transform.LossyScale;
        var draw = new SpriteDraw
        {
            TextureId = sprite.TextureId,
            Source = sprite.Source,
            Pivot = sprite.Pivot,
            Position = Transform.Position2D,
            Scale = new Vector2(scale.X, scale.Y),
            Rotation = Transform.EulerZ,
            FlipX = FlipX,
            Tint = Color,
            MaskColor = Material.GetColor(MaterialProperties.MaskColor),
            MaskAmount = Material.GetFloat(MaterialProperties.MaskAmount),
        };
        list.AddSprite(in draw, LayerIndex(system.Layers), SortingOrder, draw.Position.Y + SortingYOffset);
    }
}
