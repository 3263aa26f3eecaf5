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
        /// <summary>Called for each active object; returns false to skip its subtree.</summary>
        bool Enter(SceneObject obj, RectF canvasRect, RectF? clip, float alpha, bool hittable);
        void Exit(SceneObject obj, bool clipped);
    }

    public static void Walk(SceneManager scenes, IVisitor visitor)
    {
        foreach (var scene in scenes.LoadedScenes)
            foreach (var root in scene.Roots.ToArray())
                Visit(root, visitor, null, 1f, true);
    }

    private static void Visit(SceneObject obj, IVisitor visitor, RectF? clip, float alpha, bool hittable)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var rect = obj.Rect.WorldRect;
        if (clip is { } c && !rect.Overlaps(c) && rect.Width > 0) return;

        foreach (var group in obj.GetComponents<CanvasGroup>())
        {
            alpha *= group.Alpha;
            hittable &= group.BlocksRaycasts;
        }
        if (!visitor.Enter(obj, rect, clip, alpha, hittable)) return;

        var clips = obj.GetComponent<Clip>() is { Enabled: true };
        var childClip = clips ? (clip is { } outer ? outer.Intersect(rect) : rect) : clip;
        foreach (var child in obj.Children.ToArray())
            Visit(child, visitor, childClip, alpha, hittable);
        visitor.Exit(obj, clips);
    }
}
