using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, shown by stretching <see cref="FillRect"/> across its parent
/// (its anchors follow the value) and placing <see cref="HandleRect"/> at the value. Display only: the pointer does not drag it.</summary>
public sealed class Slider : Behaviour
{
    [Serialized] private float minValue;
    [Serialized] private float maxValue = 1f;
    [Serialized] private float value;

    [field: Serialized] public RectTransform? FillRect { get; set; }
    [field: Serialized] public RectTransform? HandleRect { get; set; }
    [field: Serialized] public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    [field: Serialized] public bool WholeNumbers { get; set; }

    public event Action<float>? ValueChanged;

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Value = this.value; }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Value = this.value; }
    }

    public float Value
    {
        get => value;
        set
        {
            float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
            float v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
            if (WholeNumbers) v = MathF.Round(v);
            bool changed = v != this.value;
            this.value = v;
            UpdateVisuals();
            if (changed) ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    /// <summary>Sets the fill's and the handle's anchors from the value.</summary>
    public void UpdateVisuals()
    {
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        if (FillRect is { } fill)
        {
            float a = reverse ? 1f - n : 0f, b = reverse ? 1f : n;
            fill.AnchorMin = vertical ? new Vector2(0f, a) : new Vector2(a, 0f);
            fill.AnchorMax = vertical ? new Vector2(1f, b) : new Vector2(b, 1f);
        }
        if (HandleRect is { } handle)
        {
            float p = reverse ? 1f - n : n;
            handle.AnchorMin = vertical ? new Vector2(0f, p) : new Vector2(p, 0f);
            handle.AnchorMax = vertical ? new Vector2(1f, p) : new Vector2(p, 1f);
        }
    }

    internal override void OnActivatedInternal() => UpdateVisuals();
}
