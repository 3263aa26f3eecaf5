namespace Tirtasona.Engine.Input;

/// <summary>What a pointer report carries to a handler.</summary>
public sealed record PointerEventData(int PointerId, System.Numerics.Vector2 CanvasPosition);
