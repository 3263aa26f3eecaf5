/*
 * Turns pointer callbacks into events without arguments, so listeners never see the pointer data.
 * Gamelan.Init empties all five lists of its pieces before adding its own listeners, so any added
 * earlier are lost.
 */
using Tirtasona.Engine.Input;

namespace Tirtasona.App;

/// <summary>Relays the toolkit's pointer reports to five plain event lists; each report raises its list once.</summary>
public sealed class UIButton : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Function OnMouseDown { get; } = new();
    public Function OnMouseUp { get; } = new();
    /// <summary>
    /// Raised from OnDrag, so it follows drag reports, not the time held.
    /// </summary>
    public Function OnMouseHold { get; } = new();
    public Function OnMouseEnter { get; } = new();
    public Function OnMouseExit { get; } = new();

    public void OnPointerDown(PointerEventData e) => OnMouseDown.Invoke();

    public void OnPointerUp(PointerEventData e) => OnMouseUp.Invoke();

    public void OnDrag(PointerEventData e) => OnMouseHold.Invoke();

    public void OnPointerEnter(PointerEventData e) => OnMouseEnter.Invoke();

    public void OnPointerExit(PointerEventData e) => OnMouseExit.Invoke();
}
