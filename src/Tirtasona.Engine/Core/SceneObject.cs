using System.Buffers;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Core;

/// <summary>
/// A node of a scene: a name, a parent, ordered children, an active flag, a rectangle and components.
/// An object is live once it belongs to a loaded scene; components come alive only then.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Rect = new RectTransform(this);
        parent?.AddChild(this);
    }

    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public RectTransform Rect { get; }
    public bool IsDestroyed { get; private set; }
    public int ChildCount => children.Count;

    /// <summary>The component that places this object's children, if one does.</summary>
    internal IChildLayout? ChildLayout { get; private set; }

    /// <summary>Where this object last stood among its siblings: checked before use, so a stale one only costs a search.</summary>
    internal int IndexHint { get; set; }

    /// <summary>The scene this object's root belongs to, if any.</summary>
    public Scene? Scene => Root.OwnerScene;
    internal Scene? OwnerScene { get; set; }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null)
            {
                o = o.Parent;
            }

            return o;
        }
    }

    public bool IsLive => Scene is { IsLoaded: true } && !IsDestroyed;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o.activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Full path of names from the scene down to this object, separated by '/'.</summary>
    public string Path
    {
        get
        {
            var names = new Stack<string>();
            for (var o = this; o != null; o = o.Parent)
            {
                names.Push(o.Name);
            }

            var scene = Scene?.Name;
            return (scene != null ? scene + "/" : "") + string.Join('/', names);
        }
    }

    public SceneObject GetChild(int index) => children[index];

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        Parent?.ChildLayout?.ChildChanged(this);
        RefreshActivation();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component configured by the caller; it comes alive at once if this object is live and active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null)
        {
            throw new InvalidOperationException("component already belongs to an object");
        }

        component.SceneObject = this;
        components.Add(component);
        if (component is IChildLayout layout && ChildLayout == null)
        {
            ChildLayout = layout;
        }

        RefreshComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.Where(c => !c.Destroyed).OfType<T>();

    /// <summary>The first matching component on this object or below, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }

        foreach (var c in GetComponents<T>())
        {
            yield return c;
        }

        foreach (var child in children.ToArray())
        {
            if (!includeInactive && !child.activeSelf)
            {
                continue;
            }

            foreach (var c in child.GetComponentsInChildren<T>(includeInactive))
            {
                yield return c;
            }
        }
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var name in path.Split('/'))
        {
            o = o.children.FirstOrDefault(c => c.Name == name);
            if (o == null)
            {
                return null;
            }
        }
        return o;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children.ToArray())
        {
            foreach (var o in child.SelfAndDescendants())
            {
                yield return o;
            }
        }
    }

    public void AddChild(SceneObject child, int index = -1) => child.SetParent(this, index);

    public void SetParent(SceneObject? parent, int index = -1)
    {
        if (parent == this || (parent != null && parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException("an object cannot be placed under itself");
        }

        Detach();
        if (parent != null)
        {
            parent.Insert(index < 0 || index > parent.children.Count ? parent.children.Count : index, this);
        }
        Rect.ParentChanged();
        RefreshActivation();
    }

    public int SiblingIndex
    {
        get
        {
            if (Parent is not { } parent)
            {
                return OwnerScene?.RootIndex(this) ?? 0;
            }

            IndexHint = parent.IndexNear(this, IndexHint);
            return IndexHint;
        }
        set
        {
            if (Parent is not { } parent)
            {
                return;
            }

            parent.RemoveAt(SiblingIndex);
            parent.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    /// <summary>
    /// Tells the layout that places this object, or the nearest ancestor placed by one, that its height may have
    /// changed (a text that wraps differently, a new size).
    /// </summary>
    public void LayoutChanged()
    {
        for (var o = this; o.Parent is { } parent; o = parent)
        {
            if (parent.ChildLayout is { } layout)
            {
                layout.ChildChanged(o);
                return;
            }
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Destroys the object at the end of the frame; until then it is still in the tree.</summary>
    public static void Destroy(SceneObject obj) => GameHost.Current.DestroyAtEndOfFrame(obj);

    /// <summary>Keeps this root object alive across scene loads.</summary>
    public void DontDestroyOnLoad() => GameHost.Current.Scenes.KeepAcrossLoads(Root);

    internal bool IsDescendantOf(SceneObject other)
    {
        for (var o = Parent; o != null; o = o.Parent)
        {
            if (o == other)
            {
                return true;
            }
        }

        return false;
    }

    internal void Detach()
    {
        if (Parent is { } parent)
        {
            parent.RemoveAt(SiblingIndex);
        }
        OwnerScene?.RemoveRoot(this);
    }

    /// <summary>
    /// Where a child stands, looked for outwards from where it stood: a few rows added or removed above it
    /// move it by a few places, so a long list is not searched from its start.
    /// </summary>
    private int IndexNear(SceneObject child, int hint)
    {
        hint = Math.Clamp(hint, 0, Math.Max(0, children.Count - 1));
        for (var d = 0; hint - d >= 0 || hint + d < children.Count; d++)
        {
            if (hint + d < children.Count && children[hint + d] == child)
            {
                return hint + d;
            }

            if (d > 0 && hint - d >= 0 && children[hint - d] == child)
            {
                return hint - d;
            }
        }

        return -1;
    }

    private void Insert(int index, SceneObject child)
    {
        children.Insert(index, child);
        child.Parent = this;
        child.IndexHint = index;
        ChildLayout?.ChildInserted(index, child);
    }

    private void RemoveAt(int index)
    {
        var child = children[index];
        children.RemoveAt(index);
        child.Parent = null;
        ChildLayout?.ChildRemoved(index);
    }

    internal RectF RootCanvasRect() => GameHost.TryCurrent?.CanvasRect ?? new RectF(0, 0, 1280, 720);

    /// <summary>Brings every component of this subtree in line with whether it is now live and active.</summary>
    internal void RefreshActivation()
    {
        // A callback may add components or move children, so each list is walked in a copy; the copies are
        // pooled, because a long list rebuilt moves thousands of objects at a time.
        var live = IsLive && ActiveInHierarchy;
        var count = components.Count;
        var own = ArrayPool<Component>.Shared.Rent(count);
        components.CopyTo(own);
        try
        {
            for (var i = 0; i < count; i++)
            {
                // A callback may have shown or hidden the object for the components after it.
                if (RefreshComponent(own[i], live))
                {
                    live = IsLive && ActiveInHierarchy;
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(own, clearArray: true);
        }

        count = children.Count;
        var kids = ArrayPool<SceneObject>.Shared.Rent(count);
        children.CopyTo(kids);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (kids[i].Parent == this)
                {
                    kids[i].RefreshActivation();
                }
            }
        }
        finally
        {
            ArrayPool<SceneObject>.Shared.Return(kids, clearArray: true);
        }
    }

    internal void RefreshComponent(Component c) => RefreshComponent(c, IsLive && ActiveInHierarchy);

    /// <summary>Brings one component in line with whether its object is live and active; true when a callback ran.</summary>
    private bool RefreshComponent(Component c, bool live)
    {
        if (c.Destroyed)
        {
            return false;
        }

        if (live)
        {
            var called = false;
            if (!c.Awoken)
            {
                c.Awoken = true;
                c.CallAwake();
                called = true;
            }
            if (c.Enabled && !c.EnableCalled && (!called || (IsLive && ActiveInHierarchy)) && !c.Destroyed)
            {
                c.EnableCalled = true;
                GameHost.TryCurrent?.Track(c);
                c.CallOnEnable();
                return true;
            }
            if (!c.Enabled && c.EnableCalled)
            {
                Disable(c);
                return true;
            }

            return called;
        }

        if (c.EnableCalled)
        {
            Disable(c);
            return true;
        }

        return false;
    }

    private static void Disable(Component c)
    {
        c.EnableCalled = false;
        c.CallOnDisable();
        GameHost.TryCurrent?.Routines.StopAll(c);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var o in SelfAndDescendants().Reverse())
        {
            foreach (var c in o.components.ToArray())
            {
                if (c.EnableCalled)
                {
                    Disable(c);
                }

                if (c.Awoken && !c.Destroyed)
                {
                    c.CallOnDestroy();
                }

                c.Destroyed = true;
                GameHost.TryCurrent?.Timers.CancelAll(c);
            }
        }
        Detach();
        foreach (var o in SelfAndDescendants())
        {
            o.IsDestroyed = true;
        }
    }

    public override string ToString() => Path;
}
