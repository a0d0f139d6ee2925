using System.Numerics;

namespace Vantor.Engine.Interface;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, left to right: set where the
/// pointer presses and drags along it, or stepped with the left and right arrows. The fill reaches
/// from the left edge to the value and the handle sits on it.
/// </summary>
public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    /// <summary>How far an arrow key moves it; 0 for a twentieth of the range (or 1 for whole numbers).</summary>
    public float keyStep;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    float value;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            float v = Clean(value);
            if (v == this.value) return;
            this.value = v;
            Place();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Where the value lies in the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v)
    {
        value = Clean(v);
        Place();
    }

    float Clean(float v)
    {
        if (float.IsNaN(v)) v = minValue;
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    public override void Awake()
    {
        value = Clean(value);
        Place();
    }

    void Place()
    {
        float t = NormalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(t, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(t, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(t, handleRect.anchorMax.Y);
        }
    }

    internal override void OnPointerDown(Vector2 screenPoint) => OnDrag(screenPoint);

    internal override void OnDrag(Vector2 screenPoint)
    {
        var r = RectTransform.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = Math.Clamp((screenPoint.X - r.X) / r.Width, 0f, 1f);
    }

    internal override void OnClick() { }
    internal override void OnSubmit() { }

    internal override bool OnMove(Vector2 direction)
    {
        if (direction.X == 0) return false;
        float step = keyStep > 0 ? keyStep : wholeNumbers ? 1f : (maxValue - minValue) / 20f;
        Value = value + MathF.Sign(direction.X) * step;
        return true;
    }
}
