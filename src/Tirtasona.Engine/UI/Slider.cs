using System.Numerics;
using Tirtasona.Engine.Events;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>
/// A horizontal slider drawn by itself: a track, the filled part up to the value and a round handle as tall as the
/// rectangle. A press on the track jumps there and dragging follows; the mouse wheel nudges the value.
/// </summary>
public sealed class Slider : Graphic, IPointerDownHandler, IDragHandler, IScrollHandler, Automation.INumericValue
{
    private float minValue;
    private float maxValue = 1;
    private float value;

    public EventList<float> OnValueChanged { get; } = new();

    public float MinValue { get => minValue; set { minValue = value; SetValueWithoutNotify(this.value); } }
    public float MaxValue { get => maxValue; set { maxValue = value; SetValueWithoutNotify(this.value); } }

    /// <summary>The value, clamped to the range; raises <see cref="OnValueChanged"/> only when it changes.</summary>
    public float Value
    {
        get => value;
        set
        {
            var old = this.value;
            SetValueWithoutNotify(value);
            if (this.value != old)
            {
                OnValueChanged.Invoke(this.value);
            }
        }
    }

    /// <summary>The value between 0 (at the minimum) and 1 (at the maximum).</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0, 1);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>Share of the range one wheel notch moves.</summary>
    public float WheelStep { get; set; } = 0.05f;

    public Color TrackColor { get; set; } = new(0.3f, 0.3f, 0.3f);
    public Color FillColor { get; set; } = new(0.85f, 0.55f, 0.15f);
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Track thickness as a share of the rectangle's height.</summary>
    public float TrackThickness { get; set; } = 0.35f;

    /// <summary>Sets the value (clamped) without raising <see cref="OnValueChanged"/>, as when showing a stored setting.</summary>
    public void SetValueWithoutNotify(float newValue)
    {
        if (float.IsNaN(newValue))
        {
            return;
        }

        value = Math.Clamp(newValue, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
    }

    public void OnPointerDown(PointerEventData e) => Follow(e.CanvasPosition);

    public void OnDrag(PointerEventData e) => Follow(e.CanvasPosition);

    public void OnScroll(float delta)
    {
        if (Interactable)
        {
            Value += delta * WheelStep * (maxValue - minValue);
        }
    }

    public override void Draw(DrawContext ctx, RectF screenRect)
    {
        var (start, length) = Track(screenRect);
        var radius = screenRect.Height / 2;
        var thickness = screenRect.Height * TrackThickness;
        var centerY = screenRect.Y + radius;
        var handleX = start + length * NormalizedValue;
        var r = ctx.Renderer;
        r.FillRoundedRect(new RectF(start - thickness / 2, centerY - thickness / 2, length + thickness, thickness), thickness / 2, Tinted(TrackColor, ctx));
        r.FillRoundedRect(new RectF(start - thickness / 2, centerY - thickness / 2, handleX - start + thickness, thickness), thickness / 2, Tinted(FillColor, ctx));
        r.FillCircle(new Vector2(handleX, centerY), radius, Tinted(HandleColor, ctx));
    }

    /// <summary>Where the handle's centre can travel: the width less half a handle at each end.</summary>
    private static (float start, float length) Track(RectF rect)
    {
        var radius = Math.Min(rect.Height / 2, rect.Width / 2);
        return (rect.X + radius, rect.Width - 2 * radius);
    }

    private void Follow(Vector2 canvasPosition)
    {
        if (!Interactable)
        {
            return;
        }

        var (start, length) = Track(Rect.WorldRect);
        NormalizedValue = length <= 0 ? 0 : (canvasPosition.X - start) / length;
    }

    private Color Tinted(Color c, DrawContext ctx) => c.Times(Color).Times(Tint).WithAlpha(c.A * Color.A * Tint.A * ctx.Alpha);
}
