using System.Numerics;

namespace Quorvale.Platform.Navigation;

/// <summary>A computed path: its corner points from the start to the end, and how far it gets.
/// The record is meant to be reused: filling it again keeps its buffer.</summary>
public sealed class NavPath
{
    private readonly List<Vector2> _corners = new();

    /// <summary>The corner points, start first. Empty for an invalid path.</summary>
    public IReadOnlyList<Vector2> Corners => _corners;

    public NavPathStatus Status { get; private set; } = NavPathStatus.Invalid;

    /// <summary>The last corner, or zero when there is none.</summary>
    public Vector2 End => _corners.Count > 0 ? _corners[^1] : Vector2.Zero;

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float length = 0f;
            for (int i = 1; i < _corners.Count; i++)
            {
                length += Vector2.Distance(_corners[i - 1], _corners[i]);
            }
            return length;
        }
    }

    public void Clear()
    {
        _corners.Clear();
        Status = NavPathStatus.Invalid;
    }

    public void CopyTo(NavPath other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other._corners.Clear();
        other._corners.AddRange(_corners);
        other.Status = Status;
    }

    internal List<Vector2> CornerBuffer => _corners;

    internal void SetStatus(NavPathStatus status) => Status = status;
}
