using System.Numerics;

namespace Quorvale.Platform.Navigation;

/// <summary>
/// An axis-aligned box on a <see cref="NavGrid"/>. While <see cref="Carve"/> is on, the cells it
/// covers are blocked; moving or resizing it re-carves only when the set of covered cells changes,
/// so an obstacle that follows a slowly moving object does not invalidate paths every frame.
/// Overlapping obstacles are counted per cell: a cell opens again only when the last one leaves.
/// </summary>
public sealed class NavObstacle
{
    private readonly NavGrid _grid;
    private List<int> _carved = new();
    private List<int> _scratch = new();
    private Vector2 _center;
    private Vector2 _size;
    private bool _carve;

    internal NavObstacle(NavGrid grid, Vector2 center, Vector2 size, bool carve)
    {
        _grid = grid;
        _center = center;
        _size = size;
        _carve = carve;
        Refresh();
    }

    public Vector2 Center
    {
        get => _center;
        set
        {
            _center = value;
            Refresh();
        }
    }

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            Refresh();
        }
    }

    /// <summary>Whether the obstacle blocks the cells it covers.</summary>
    public bool Carve
    {
        get => _carve;
        set
        {
            _carve = value;
            Refresh();
        }
    }

    /// <summary>False once <see cref="Remove"/> has run.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Moves and resizes in one re-carve.</summary>
    public void Set(Vector2 center, Vector2 size)
    {
        _center = center;
        _size = size;
        Refresh();
    }

    /// <summary>Opens every cell this obstacle carved and takes it off the grid for good.</summary>
    public void Remove()
    {
        if (!IsActive)
        {
            return;
        }
        _grid.Uncarve(_carved);
        _carved.Clear();
        IsActive = false;
        _grid.Forget(this);
    }

    private void Refresh()
    {
        if (!IsActive)
        {
            return;
        }
        if (_carve)
        {
            _grid.CollectCells(_center, _size, _scratch);
        }
        else
        {
            _scratch.Clear();
        }
        if (_scratch.SequenceEqual(_carved))
        {
            return;
        }
        // Carve the new cells before opening the old ones so a cell covered by both never opens in between.
        _grid.Carve(_scratch);
        _grid.Uncarve(_carved);
        (_carved, _scratch) = (_scratch, _carved);
    }
}
