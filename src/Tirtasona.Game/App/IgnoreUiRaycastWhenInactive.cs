using System.Numerics;
using Tirtasona.Engine.Input;

namespace Tirtasona.App;

/// <summary>A hit-test filter: the element takes pointers exactly while its object is active in the hierarchy.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IHitFilter
{
    public bool IsHitValid(Vector2 canvasPosition) => SceneObject.ActiveInHierarchy;
}
