using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation.Effects;

/// <summary>
/// An ellipse outline's points in local space (the aimed skill's range ring): <see cref="_segments"/>
/// + 1 points, the last closing the ellipse, handed to the object's line renderer; rebuilt only
/// when a value changed.
/// </summary>
public sealed class CircleRenderer : Component
{
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public int _segments = 60;
    public float _horizRadius = 10f;
    public float _vertRadius = 10f;
    public float _offset;
    public Axis _axis = Axis.Z;
    public bool _checkValuesChanged = true;

    private int _previousSegments;
    private float _previousHorizRadius;
    private float _previousVertRadius;
    private float _previousOffset;
    private Axis _previousAxis;
    private LineRenderer? _line;

    /// <summary>The outline's points (the line's vertices), in local space.</summary>
    public Vector3[] Points { get; private set; } = [];

    protected override void Start()
    {
        _line = GetComponent<LineRenderer>();
        Points = new Vector3[_segments + 1];
        UpdateValuesChanged();
        CreatePoints();
    }

    protected override void Update()
    {
        if (_checkValuesChanged)
        {
            if (_segments != _previousSegments || _horizRadius != _previousHorizRadius || _vertRadius != _previousVertRadius
                || _offset != _previousOffset || _axis != _previousAxis)
            {
                CreatePoints();
            }
            UpdateValuesChanged();
        }
    }

    /// <summary>Only remembers the current values.</summary>
    public void UpdateValuesChanged() =>
        (_previousSegments, _previousHorizRadius, _previousVertRadius, _previousOffset, _previousAxis) = (_segments, _horizRadius, _vertRadius, _offset, _axis);

    /// <summary>Builds the points: angle from 0 in steps of 360 / segments, (sin a x horizontal, cos a x vertical) on the axis.</summary>
    public void CreatePoints()
    {
        if (Points.Length != _segments + 1)
        {
            Points = new Vector3[Math.Max(0, _segments) + 1];
        }
        float angle = 0f;
        for (int i = 0; i <= _segments; i++)
        {
            float rad = angle * MathF.PI / 180f;
            float h = MathF.Sin(rad) * _horizRadius;
            float v = MathF.Cos(rad) * _vertRadius;
            Points[i] = _axis switch
            {
                Axis.X => new Vector3(_offset, v, h),
                Axis.Y => new Vector3(v, _offset, h),
                _ => new Vector3(h, v, _offset),
            };
            angle += 360f / _segments;
        }
        _line?.SetPositions(Points);
    }
}
