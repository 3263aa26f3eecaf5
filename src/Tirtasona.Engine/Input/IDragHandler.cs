/*
 * Passes drag reports as canvas positions, not deltas; handlers needing movement must remember the
 * last.
 */
namespace Tirtasona.Engine.Input;

public interface IDragHandler { void OnDrag(PointerEventData e); }
