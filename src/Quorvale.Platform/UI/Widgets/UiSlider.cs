using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>A bar between a minimum and a maximum (display only): the fill node spans the value's share of the width.</summary>
public sealed class UiSlider : UiComponent
{
    private float _min;
    private float _max = 1f;
    private float _value;

    /// <summary>Anchored from the left; its right anchor follows the value.</summary>
    public UiNode? Fill { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Value = _value;
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            _value = _max >= _min ? Math.Clamp(value, _min, _max) : _min;
            UpdateFill();
        }
    }

    public float NormalizedValue => _max > _min ? (_value - _min) / (_max - _min) : 0f;

    private void UpdateFill()
    {
        if (Fill != null)
        {
            Fill.AnchorMin = new Vector2(0, Fill.AnchorMin.Y);
            Fill.AnchorMax = new Vector2(NormalizedValue, Fill.AnchorMax.Y);
        }
    }
}
