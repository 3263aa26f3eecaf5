namespace Tirtasona.Engine.Core;

/// <summary>
/// A component that places its object's children. The tree tells it of every change to the children, and a
/// child's rectangle asks it to place that child before it is read, so a layout may leave rows it did not show
/// where they were until someone looks at them.
/// </summary>
internal interface IChildLayout
{
    void ChildInserted(int index, SceneObject child);
    void ChildRemoved(int index);

    /// <summary>The child's activity, rectangle or content changed: its height may be different now.</summary>
    void ChildChanged(SceneObject child);

    void EnsurePlaced(SceneObject child);
}
