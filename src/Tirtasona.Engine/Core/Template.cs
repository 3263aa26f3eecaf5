namespace Tirtasona.Engine.Core;

/// <summary>
/// Makes fresh copies of an object tree with its components and configured values.
/// Each copy keeps the template's name.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Creates a copy under the parent (as its last child, or at the index); it comes alive if the parent is live.</summary>
    public SceneObject Instantiate(SceneObject parent, int index = -1)
    {
        var copy = build();
        copy.Name = Name;
        copy.SetParent(parent, index);
        return copy;
    }
}
