/*
 * Counterpart of IPointerDownHandler; match PointerId to pair a release with its press.
 */
namespace Tirtasona.Engine.Input;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
