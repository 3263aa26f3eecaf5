namespace Tirtasona.Engine.Input;

/// <summary>Decides whether a pointer position hits the element it sits on.</summary>
public interface IHitFilter { bool IsHitValid(System.Numerics.Vector2 canvasPosition); }
