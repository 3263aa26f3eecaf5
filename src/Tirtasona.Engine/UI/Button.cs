using Tirtasona.Engine.Core;
using Tirtasona.Engine.Events;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>A clickable element: raises <see cref="OnClick"/> when a press is released over it, and shows hover and press states.</summary>
public sealed class Button : Component, IPointerClickHandler
{
    public EventList OnClick { get; } = new();
    public bool Interactable { get; set; } = true;

    private Graphic? targetGraphic;

    /// <summary>The graphic whose tint shows the state; by default the first graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic?.TintedBy == this)
            {
                targetGraphic.TintedBy = null;
            }

            targetGraphic = value;
            if (value != null)
            {
                value.TintedBy = this;
            }
        }
    }

    public Color NormalTint { get; set; } = new(0.93f, 0.93f, 0.93f);
    public Color HoverTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable)
        {
            OnClick.Invoke();
        }
    }

    protected override void Awake() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    /// <summary>
    /// The tint for the button's state now. The graphic asks when it is drawn, so a list of thousands of buttons
    /// costs nothing for the ones out of view.
    /// </summary>
    internal Color StateTint()
    {
        var events = Host.Events;
        return !Interactable ? DisabledTint
            : events.IsPressed(SceneObject) ? PressedTint
            : events.IsHovered(SceneObject) ? HoverTint
            : NormalTint;
    }
}
