namespace Quorvale.Platform.Rendering;

/// <summary>
/// Draws one tile layer with its top-left corner at the object's position, one world unit per
/// cell. The map model stays outside: this takes the tileset and the layer's gids
/// (<see cref="Width"/> x <see cref="Height"/>, row 0 the top row).
/// </summary>
public sealed class TileLayerRenderer : Renderer2D
{
    public Tileset? Tileset { get; set; }

    public int[] Gids { get; set; } = [];

    public int Width { get; set; }

    public int Height { get; set; }

    public Rgba Tint { get; set; } = Rgba.White;

    internal override void Collect(RenderSystem system, DrawList list)
    {
        if (Tileset is null || Width <= 0 || Height <= 0 || Gids.Length < Width * Height)
        {
            return;
        }
        var draw = new TileLayerDraw
        {
            Tileset = Tileset,
            Gids = Gids,
            Width = Width,
            Height = Height,
            Origin = Transform.Position2D,
            Tint = Tint,
        };
        list.AddTileLayer(in draw, LayerIndex(system.Layers), SortingOrder);
    }
}
