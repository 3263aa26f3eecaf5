/*
 * Counterpart of IPointerEnterHandler, with the same event data, for a pointer leaving.
 */
namespace Tirtasona.Engine.Input;

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
