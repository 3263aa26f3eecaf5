/*
 * Builds scene pieces for tests; Canvas adds itself to the scene, and the others join through
 * their parent, so a canvas is made first.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.Automation;

/// <summary>Small scene pieces for the tests: a full-window canvas and hittable boxes placed from the bottom-left corner.</summary>
public static class UiBuilder
{
    public static SceneObject Canvas(Scene scene)
    {
        var canvas = new SceneObject("Canvas");
        canvas.Rect.Stretch();
        scene.Add(canvas);
        return canvas;
    }

    public static SceneObject Box(string name, SceneObject parent, float x, float y, float width = 200, float height = 80)
    {
        var box = new SceneObject(name, parent);
        // With both anchors at 0, x and y run from the parent's bottom-left corner to the box's
        // own.
        box.Rect.Place(0, 0, x, y, width, height);
        box.AddComponent<Image>();
        return box;
    }

    public static SceneObject Label(string name, SceneObject parent, string text)
    {
        var label = new SceneObject(name, parent);
        // The label covers its parent's whole rectangle, so it needs no size.
        label.Rect.Stretch();
        label.AddComponent(new Text { Value = text });
        return label;
    }
}
