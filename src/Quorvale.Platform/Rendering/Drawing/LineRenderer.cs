using System.Numerics;

namespace Quorvale.Platform.Rendering;

/// <summary>
/// A polyline in the world: vertices in the object's local space (so it moves, turns and scales
/// with its object), drawn <see cref="Width"/> world units thick in <see cref="Color"/> times the
/// material's "_Color", closed back to the first vertex when <see cref="Loop"/> is set.
/// </summary>
public sealed class LineRenderer : Renderer2D
{
    /// <summary>The material value multiplied into the line's colour.</summary>
    public const string ColorProperty = "_Color";

    private Vector3[] _positions = [];
    private Vector2[] _world = [];

    /// <summary>Thickness in world units (1/16 = one texel).</summary>
    public float Width { get; set; } = 1f / PixelCamera.PixelsPerUnit;

    public Rgba Color { get; set; } = Rgba.White;

    public bool Loop { get; set; }

    public MaterialProperties Material { get; } = new();

    /// <summary>The number of vertices; growing adds vertices at the origin, shrinking drops the last ones.</summary>
    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            int count = Math.Max(0, value);
            if (count != _positions.Length)
            {
                Array.Resize(ref _positions, count);
            }
        }
    }

    /// <summary>The vertices in local space (a copy is taken).</summary>
    public Vector3[] Positions
    {
        get => (Vector3[])_positions.Clone();
        set => SetPositions(value);
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    /// <summary>Takes the vertices of <paramref name="positions"/>; the count follows.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>The colour the line is drawn in: <see cref="Color"/> times the material's "_Color".</summary>
    public Rgba DrawColor => Color * Material.GetColor(ColorProperty);

    /// <summary>Vertex <paramref name="index"/> in world space.</summary>
    public Vector2 WorldPosition(int index)
    {
        Vector3 p = Transform.TransformPoint(_positions[index]);
        return new Vector2(p.X, p.Y);
    }

    internal override void Collect(RenderSystem system, DrawList list)
    {
        int count = _positions.Length;
        if (count < 2 || Width <= 0f)
        {
            return;
        }
        Rgba color = DrawColor;
        if (color.A == 0)
        {
            return;
        }
        if (_world.Length < count)
        {
            _world = new Vector2[count];
        }
        for (int i = 0; i < count; i++)
        {
            _world[i] = WorldPosition(i);
        }
        var draw = new LineDraw
        {
            Points = _world,
            Count = count,
            Loop = Loop,
            Width = Width,
            Color = color,
        };
        list.AddLine(in draw, LayerIndex(system.Layers), SortingOrder, Transform.Position2D.Y);
    }
}
