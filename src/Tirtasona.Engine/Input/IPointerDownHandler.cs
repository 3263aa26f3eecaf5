/*
 * Lets an element take presses; PointerId tells touches apart, the mouse being 0.
 */
namespace Tirtasona.Engine.Input;

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
