/*
 * Lets an element take clicks, with the pointer's id and canvas position.
 */
namespace Tirtasona.Engine.Input;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
