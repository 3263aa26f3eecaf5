using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>
/// Walks the live objects in draw order (active scene, then the objects that survive loads, each tree depth first),
/// honouring clips and group opacity. Drawing and hit testing share it so they always agree.
/// </summary>
internal static class UiWalker
{
    internal interface IVisitor
    {
        /// <summary>
        /// Called for each active object with its rectangle and the scale of it and its parents; returns false to
        /// skip its subtree.
        /// </summary>
        bool Enter(SceneObject obj, RectF canvasRect, Vector2 scale, RectF? clip, float alpha, bool hittable);
        void Exit(SceneObject obj, bool clipped);
    }

    public static void Walk(SceneManager scenes, IVisitor visitor)
    {
        foreach (var scene in scenes.LoadedScenes)
        {
            for (var i = 0; i < scene.Roots.Count; i++)
            {
                Visit(scene.Roots[i], visitor, null, 1f, true);
            }
        }
    }

    private static void Visit(SceneObject obj, IVisitor visitor, RectF? clip, float alpha, bool hittable)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        // Resolved once here for the visitor too: resolving walks up to the root.
        var (local, transform) = obj.Rect.Resolve();
        var rect = transform.Apply(local);
        if (clip is { } c && !rect.Overlaps(c) && rect.Width > 0)
        {
            return;
        }

        // This runs for every object every frame: no LINQ, no copies.
        var clips = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group:
                    alpha *= group.Alpha;
                    hittable &= group.BlocksRaycasts;
                    break;
                case Clip { Enabled: true }:
                    clips = true;
                    break;
            }
        }
        if (!visitor.Enter(obj, rect, transform.Scale, clip, alpha, hittable))
        {
            return;
        }

        var childClip = clips ? (clip is { } outer ? outer.Intersect(rect) : rect) : clip;
        var children = obj.Children;
        var (first, end) = (0, children.Count);
        if (childClip is { } shown && obj.ChildLayout is VerticalLayout { IsActiveAndEnabled: true } layout)
        {
            // A long list: only the rows near the clip, found by offset, not by looking at every row.
            (first, end) = layout.RowsWithin(shown);
        }

        for (var i = first; i < end && i < children.Count; i++)
        {
            children[i].IndexHint = i;
            Visit(children[i], visitor, childClip, alpha, hittable);
        }

        visitor.Exit(obj, clips);
    }
}
