/*
 * Flips a stored on/off state through the property setter, so listeners hear of clicks and code
 * changes alike; drawing reads that state afresh each time, so the knob jumps sides without
 * animation.
 */
using System.Numerics;
using Tirtasona.Engine.Events;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>An on/off switch: a click flips it. Drawn as a rounded track with a knob that sits right when on.</summary>
public sealed class Toggle : Graphic, IPointerClickHandler
{
    private bool isOn;

    public EventList<bool> OnValueChanged { get; } = new();

    /// <summary>Whether it is on; setting raises <see cref="OnValueChanged"/> only on a change.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            // Stored before the event, so a handler reading IsOn sees the new value and one
            // setting it again returns early.
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>
    /// Blocks clicks only; code can still set IsOn.
    /// </summary>
    public bool Interactable { get; set; } = true;

    public Color OffColor { get; set; } = new(0.45f, 0.45f, 0.45f);
    public Color OnColor { get; set; } = new(0.3f, 0.7f, 0.35f);
    public Color KnobColor { get; set; } = Color.White;

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable)
        {
            IsOn = !IsOn;
        }
    }

    public override void Draw(DrawContext ctx, RectF screenRect)
    {
        var alpha = Color.A * Tint.A * ctx.Alpha;
        var track = (isOn ? OnColor : OffColor).Times(Color).Times(Tint);
        var radius = Math.Min(screenRect.Height, screenRect.Width) / 2;
        ctx.Renderer.FillRoundedRect(screenRect, radius, track.WithAlpha(track.A * alpha));
        // In a 60 by 30 rectangle the radius is 15, so the knob centre sits 15 from either end and
        // its radius of 12 leaves a rim of 3.
        var knobX = isOn ? screenRect.XMax - radius : screenRect.X + radius;
        ctx.Renderer.FillCircle(new Vector2(knobX, screenRect.Y + screenRect.Height / 2), radius * 0.8f, KnobColor.WithAlpha(KnobColor.A * alpha));
    }
}
