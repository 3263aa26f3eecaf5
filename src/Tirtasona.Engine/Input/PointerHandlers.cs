namespace Tirtasona.Engine.Input;

/// <summary>What a pointer report carries to a handler.</summary>
public sealed record PointerEventData(int PointerId, System.Numerics.Vector2 CanvasPosition);

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IScrollHandler { void OnScroll(float delta); }

/// <summary>Decides whether a pointer position hits the element it sits on.</summary>
public interface IHitFilter { bool IsHitValid(System.Numerics.Vector2 canvasPosition); }

/// <summary>An element that takes keyboard focus (a text field): it sees keys and text before anything else.</summary>
public interface IFocusable
{
    void OnFocus();
    void OnBlur();
    /// <summary>Returns true when the key was used, so nothing else sees it.</summary>
    bool OnKey(InputEvent key);
    void OnText(string text);
}
