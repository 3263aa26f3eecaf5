/*
 * Passes a bare wheel delta, so handlers get no pointer id or position.
 */
namespace Tirtasona.Engine.Input;

public interface IScrollHandler { void OnScroll(float delta); }
