using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Tests.UI;

/// <summary>A headless game with one scene whose root fills the canvas; input goes in as window pixels.</summary>
internal sealed class UiHarness : IDisposable
{
    public const float Frame = TestGame.Frame;
    private readonly TestGame game;

    public UiHarness(Action<SceneObject> build, int width = 1280, int height = 720, IBackend? backend = null)
    {
        game = new TestGame(seed: 1, backend: backend ?? new HeadlessBackend(width, height)).Load(1, "Main", scene =>
        {
            var root = new SceneObject("Canvas");
            root.Rect.Stretch();
            build(root);
            scene.Add(root);
        });
        // The load lands at the end of the first frame; the second is the scene's first full frame.
        Step();
    }

    public IBackend Backend => game.Backend;
    public GameHost Host => game.Host;

    public void Step(float dt = Frame) => Host.Step(dt);

    /// <summary>A point of an object's rectangle in window pixels: (0, 0) its top-left, (1, 1) its bottom-right.</summary>
    public Vector2 At(SceneObject obj, float x = 0.5f, float y = 0.5f)
    {
        var r = Host.ToWindow(obj.Rect.WorldRect);
        return new Vector2(r.X + r.Width * x, r.Y + r.Height * y);
    }

    public void Click(Vector2 window)
    {
        Host.Inject(new InputEvent(InputEventKind.PointerDown, Position: window));
        Host.Inject(new InputEvent(InputEventKind.PointerUp, Position: window));
        Step();
    }

    public void Drag(Vector2 from, Vector2 to)
    {
        Host.Inject(new InputEvent(InputEventKind.PointerDown, Position: from));
        Host.Inject(new InputEvent(InputEventKind.PointerMove, Position: to));
        Host.Inject(new InputEvent(InputEventKind.PointerUp, Position: to));
        Step();
    }

    public void Wheel(Vector2 window, float delta)
    {
        Host.Inject(new InputEvent(InputEventKind.Wheel, Position: window, WheelDelta: delta));
        Step();
    }

    public void Key(Key key, bool control = false)
    {
        Host.Inject(new InputEvent(InputEventKind.KeyDown, Key: key, Control: control));
        Host.Inject(new InputEvent(InputEventKind.KeyUp, Key: key, Control: control));
        Step();
    }

    public void Type(string text)
    {
        Host.Inject(new InputEvent(InputEventKind.Text, Text: text));
        Step();
    }

    public void Dispose() => game.Dispose();

    /// <summary>A child placed by its centre at an anchor point of the parent.</summary>
    public static SceneObject Place(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name, parent);
        obj.Rect.Place(0.5f, 0.5f, x, y, width, height);
        return obj;
    }

    public static RectF Window(GameHost host, SceneObject obj) => host.ToWindow(obj.Rect.WorldRect);
}
