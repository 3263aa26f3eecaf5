/*
 * Lets an element react to a pointer's arrival, told apart by PointerId.
 */
namespace Tirtasona.Engine.Input;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
