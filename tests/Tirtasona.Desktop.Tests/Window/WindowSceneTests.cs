/*
 * Builds a scene of known shapes and texts, lets the game host draw it in the shared window and
 * probes single pixels of the screenshot. Build creates the objects and records them by name; Box
 * then turns an object's laid-out rectangle into window coordinates, and the probes are placed
 * relative to that box. The scene has to be registered, loaded and stepped before a box or picture
 * means anything. Without a display the test is skipped.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;

namespace Tirtasona.Desktop.Tests.Window;

/// <summary>A small scene of images and texts drawn by the game host through the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSceneTests(WindowFixture window)
{
    private const string Background = "#182028";
    private const int SceneIndex = 10;

    [WindowFact]
    public void Scene_is_drawn_where_its_objects_are()
    {
        var objects = new Dictionary<string, SceneObject>();
        window.Host.Scenes.Register(new SceneDefinition(SceneIndex, "WindowCheck", scene => Build(scene, objects)));
        window.Host.Scenes.LoadScene(SceneIndex);
        // A first frame runs before the captured one, so the picture is taken of a scene that has
        // already been through a step.
        window.Host.Step(1f / 60);

        var shot = window.CaptureHostFrame();
        // The picture must match the window's size one to one, since the probes below use window
        // coordinates directly as pixel indices.
        Assert.Equal((int)window.Backend.WindowSize.X, shot.Width);
        Assert.Equal((int)window.Backend.WindowSize.Y, shot.Height);
        // Reads the rectangle at the moment of the call and relies on Build having filled the
        // dictionary; a name that was not recorded throws KeyNotFoundException.
        RectF Box(string name) => window.Host.ToWindow(objects[name].Rect.WorldRect);

        // The red panel sits in the top-left corner: a blank or upside-down picture misses it.
        var red = Box("Red");
        Assert.True(red.Y < shot.Height / 2f, "the red panel is laid out in the upper half");
        Assert.True(shot.Is((int)red.Center.X, (int)red.Center.Y, "#E02020"), Describe(shot, red.Center));
        Assert.True(shot.Is((int)red.XMax + 4, (int)red.Center.Y, Background), "background right of the red panel");

        var sprite = Box("Sprite");
        // Probes a quarter of the height in from the top and later from the bottom, well away from
        // the seam between the two colours, so blending there cannot affect the result.
        Assert.True(shot.Is((int)sprite.Center.X, (int)(sprite.Y + sprite.Height / 4), "#20C040"), "texture's top half on top");
        Assert.True(shot.Is((int)sprite.Center.X, (int)(sprite.YMax - sprite.Height / 4), "#2040E0"), "texture's bottom half below");
        // The last pixel row is where a repeating texture, filtered across its edge, would mix in
        // green from row 0.
        Assert.True(shot.Is((int)sprite.Center.X, (int)sprite.YMax - 1, "#2040E0", 16), "the bottom edge does not wrap round to the top");

        var rounded = Box("Rounded");
        Assert.True(shot.Is((int)rounded.Center.X, (int)rounded.Center.Y, "#E0A020"));
        // With radius 30 and a scale of one, this point lies 28 pixels from the arc's centre on
        // both axes, about 39.6 in all, so it is outside the corner.
        Assert.True(shot.Is((int)rounded.X + 2, (int)rounded.Y + 2, Background), "rounded corner left open");

        var circle = Box("Circle");
        Assert.True(shot.Is((int)circle.Center.X, (int)circle.Center.Y, "#A040E0"));
        Assert.True(shot.Is((int)circle.X + 3, (int)circle.Y + 3, Background), "outside the circle");

        var clipped = Box("Clipped");
        var clip = Box("ClipArea");
        Assert.True(shot.Is((int)clip.Center.X, (int)clip.Center.Y, "#20D0D0"), "clipped child inside its clip");
        Assert.True(shot.Is((int)clip.XMax + 10, (int)clip.Center.Y, Background), "clipped child cut at the clip's edge");
        // Makes the previous check meaningful: the probe 10 pixels past the clip lies within the
        // child's own rectangle, so background there proves that the child was cut and not merely
        // too short.
        Assert.True(clipped.XMax > clip.XMax + 20, "the child reaches past the clip");

        foreach (var name in new[] { "TextRegular", "TextBold", "TextTitle" })
        {
            var box = Box(name);
            var ink = shot.Ink((int)box.X, (int)box.Y, (int)box.XMax, (int)box.YMax, Background);
            // A null result, meaning no ink, fails this pattern as well, which is why the value
            // can be unwrapped below.
            Assert.True(ink is { Count: > 200 }, $"{name} left ink in its box");
            var (left, _, right, _, _) = ink!.Value;
            // No alignment is set on the texts, so this also pins the default: the ink's middle
            // may be at most 6 pixels from the box's middle.
            Assert.InRange((left + right) / 2f, box.Center.X - 6, box.Center.X + 6);
            Assert.True(right - left > 100, $"{name} spans its line");
        }
    }

    private static void Build(Scene scene, Dictionary<string, SceneObject> objects)
    {
        var canvas = new SceneObject("Canvas");
        canvas.Rect.Stretch();
        canvas.AddComponent(new Image { Color = Color.Hex(Background) });
        scene.Add(canvas);

        SceneObject Add(string name, float x, float y, float w, float h, Graphic graphic, SceneObject? parent = null)
        {
            var obj = new SceneObject(name, parent ?? canvas);
            // Anchored to the parent's top-left corner with y pointing up, so the distance down
            // from the top is passed negated.
            obj.Rect.Place(0, 1, x, -y, w, h);
            obj.AddComponent(graphic);
            objects[name] = obj;
            return obj;
        }

        Add("Red", 40, 40, 200, 120, new Image { Color = Color.Hex("#E02020") });
        Add("Sprite", 280, 40, 120, 120, new Image { Sprite = new Sprite(TwoHalves()) });
        Add("Rounded", 440, 40, 200, 120, new Image { Color = Color.Hex("#E0A020"), CornerRadius = 30 });
        Add("Circle", 680, 40, 120, 120, new Image { Color = Color.Hex("#A040E0"), Shape = ImageShape.Ellipse });

        // Painted in the background colour, so cyan inside the clip can come only from the child.
        var clipArea = Add("ClipArea", 840, 40, 120, 120, new Image { Color = Color.Hex(Background) });
        clipArea.AddComponent<Clip>();
        var child = new SceneObject("Clipped", clipArea);
        child.Rect.Place(0, 1, 0, 0, 300, 120);
        child.AddComponent(new Image { Color = Color.Hex("#20D0D0") });
        objects["Clipped"] = child;

        Add("TextRegular", 40, 220, 600, 60, new Text { Value = "Selamat datang, “pemain”", Size = 40 });
        Add("TextBold", 40, 300, 600, 60, new Text { Value = "Rekam lagu — Saron", Size = 40, Font = FontStyle.Bold });
        Add("TextTitle", 40, 380, 600, 80, new Text { Value = "Tirtasona", Size = 64, Font = FontStyle.Title });
    }

    private static Texture TwoHalves()
    {
        var pixels = new byte[16 * 16 * 4];
        for (var i = 0; i < 16 * 16; i++)
        {
            // The first 128 of 256 pixels, rows 0 to 7, are green and the rest blue; row 0 is
            // expected at the top of the drawn image.
            var top = i < 16 * 8;
            pixels[i * 4] = 0x20;
            pixels[i * 4 + 1] = (byte)(top ? 0xC0 : 0x40);
            pixels[i * 4 + 2] = (byte)(top ? 0x40 : 0xE0);
            pixels[i * 4 + 3] = 255;
        }
        return new Texture("TwoHalves", 16, 16, pixels);
    }

    private static string Describe(Picture shot, System.Numerics.Vector2 p) => $"pixel at {p} is {shot.At((int)p.X, (int)p.Y)}";
}
