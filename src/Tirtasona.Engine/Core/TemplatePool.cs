namespace Tirtasona.Engine.Core;

/// <summary>
/// Copies of one template kept for reuse by a list that is rebuilt often: a copy given back leaves the scene
/// (its components are disabled, not destroyed) and the next taken one is that copy, under its new parent.
/// The list sets every value that differs between its rows, so a reused copy is as good as a new one and costs
/// no allocation.
/// </summary>
public sealed class TemplatePool(Template template)
{
    private readonly Stack<SceneObject> spare = new();

    public Template Template => template;

    /// <summary>A copy as the last child of the parent: a spare one when there is one, else a new one.</summary>
    public SceneObject Take(SceneObject parent)
    {
        if (spare.TryPop(out var copy))
        {
            copy.SetParent(parent);
            return copy;
        }

        return template.Instantiate(parent);
    }

    /// <summary>Takes a copy out of the scene and keeps it for the next <see cref="Take"/>.</summary>
    public void Give(SceneObject copy)
    {
        copy.SetParent(null);
        spare.Push(copy);
    }

    /// <summary>Destroys the spare copies, as their owner's scene ends: their components get their last call.</summary>
    public void DestroySpares()
    {
        while (spare.TryPop(out var copy))
        {
            copy.DestroyNow();
        }
    }
}
