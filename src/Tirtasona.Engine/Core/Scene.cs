namespace Tirtasona.Engine.Core;

/// <summary>A loaded (or loading) scene: its name, build index and ordered root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    public Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds a root object; while the scene is being built nothing comes alive yet.</summary>
    public SceneObject Add(SceneObject root)
    {
        root.Detach();
        roots.Add(root);
        root.OwnerScene = this;
        root.Rect.ParentChanged();
        if (IsLoaded)
        {
            root.RefreshActivation();
        }

        return root;
    }

    /// <summary>The first component of the type on a live, active object of this scene, in hierarchy order.</summary>
    public T? FindComponent<T>() where T : class =>
        roots.ToArray().Select(r => r.GetComponentInChildren<T>()).FirstOrDefault(c => c != null);

    public IEnumerable<SceneObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    internal int RootIndex(SceneObject root) => roots.IndexOf(root);

    internal void RemoveRoot(SceneObject root)
    {
        if (roots.Remove(root))
        {
            root.OwnerScene = null;
        }
    }
}
