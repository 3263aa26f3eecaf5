/*
 * Feeds window-space input into a headless game and checks which pointer events reach the scene
 * objects, and in what order. TwoPieces builds a canvas with A and B side by side, and each piece
 * carries a Recorder that writes its events to one shared static list. Injected input takes effect
 * in the next Step, so a test injects, steps and then compares the whole list. HitTest is the
 * exception: it is asked directly, in canvas coordinates.
 */
using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.Input;

[Collection("GameHost")]
public sealed class PointerTests
{
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        /// <summary>
        /// One static list for all recorders keeps the order of events across objects. It outlives
        /// a test, so TwoPieces clears it, and it relies on the GameHost collection running tests
        /// one at a time.
        /// </summary>
        public static readonly List<string> Events = new();

        public void OnPointerEnter(PointerEventData e) => Events.Add(Name + ".enter");
        public void OnPointerExit(PointerEventData e) => Events.Add(Name + ".exit");
        public void OnPointerDown(PointerEventData e) => Events.Add(Name + ".down");
        public void OnPointerUp(PointerEventData e) => Events.Add(Name + ".up");
        public void OnDrag(PointerEventData e) => Events.Add(Name + ".drag");
    }

    private sealed class Never : Component, IHitFilter
    {
        public bool IsHitValid(Vector2 canvasPosition) => false;
    }

    private static SceneObject Piece(SceneObject parent, string name, float x)
    {
        var o = new SceneObject(name, parent);
        o.Rect.Place(0, 0, x, 0, 100, 100);
        o.AddComponent<Image>();
        o.AddComponent<Recorder>();
        return o;
    }

    private static (TestGame game, SceneObject a, SceneObject b) TwoPieces()
    {
        SceneObject a = null!, b = null!;
        var game = new TestGame(seed: 1).Load(1, "Main", scene =>
        {
            var root = scene.Add(new SceneObject("Canvas"));
            root.Rect.Stretch();
            a = Piece(root, "A", 0);
            b = Piece(root, "B", 200);
        });
        Recorder.Events.Clear();
        return (game, a, b);
    }

    private static Vector2 Centre(GameHost host, SceneObject o) => host.ToWindow(o.Rect.WorldRect).Center;

    [Fact]
    public void A_mouse_press_slide_and_release_raise_touch_events()
    {
        var (game, a, b) = TwoPieces();
        using var _ = game;
        var host = game.Host;

        // A move with no button held is mere hovering, which touch does not have, so no enter is
        // raised.
        host.Inject(new InputEvent(InputEventKind.PointerMove, Position: Centre(host, a)));
        game.Step();
        Assert.Empty(Recorder.Events);

        // All three inputs fall in one frame and still raise their events in order. Drag and up go
        // to A, which took the press, although the pointer is over B by then; B gets its exit
        // because a released touch is nowhere.
        host.Inject(new InputEvent(InputEventKind.PointerDown, Position: Centre(host, a)));
        host.Inject(new InputEvent(InputEventKind.PointerMove, Position: Centre(host, b)));
        host.Inject(new InputEvent(InputEventKind.PointerUp, Position: Centre(host, b)));
        game.Step();

        Assert.Equal(["A.enter", "A.down", "A.exit", "B.enter", "A.drag", "A.up", "B.exit"], Recorder.Events);
        Assert.Equal(0, host.Events.PointersHeld);
        Assert.True(host.Events.PointerReleasedThisFrame);
    }

    [Fact]
    public void Touches_are_tracked_separately_and_the_topmost_hittable_element_wins()
    {
        var (game, a, b) = TwoPieces();
        using var _ = game;
        var host = game.Host;
        // Cover is added after A and B at the same place as A, so it lies on top and takes A's
        // touch.
        var cover = Piece(a.Parent!, "Cover", 0);

        host.Inject(new InputEvent(InputEventKind.PointerDown, 1, Centre(host, a)));
        host.Inject(new InputEvent(InputEventKind.PointerDown, 2, Centre(host, b)));
        game.Step();
        Assert.Equal(["Cover.enter", "Cover.down", "B.enter", "B.down"], Recorder.Events);
        Assert.Equal(2, host.Events.PointersHeld);

        Recorder.Events.Clear();
        // With a filter that refuses each point, Cover is passed over and pointer 3 reaches A
        // beneath it. Pointer 1 is still held and adds no events here.
        cover.AddComponent<Never>();
        host.Inject(new InputEvent(InputEventKind.PointerUp, 2, Centre(host, b)));
        host.Inject(new InputEvent(InputEventKind.PointerDown, 3, Centre(host, a)));
        game.Step();
        Assert.Equal(["B.up", "B.exit", "A.enter", "A.down"], Recorder.Events);
    }

    [Fact]
    public void Inactive_and_destroyed_elements_are_not_hit()
    {
        var (game, a, _) = TwoPieces();
        using var __ = game;
        var host = game.Host;
        // Taken once while A is active, so the later checks ask about the same point.
        var at = host.ToCanvas(Centre(host, a));
        Assert.Same(a, host.Events.HitTest(at));
        a.SetActive(false);
        Assert.Null(host.Events.HitTest(at));
        a.SetActive(true);
        SceneObject.Destroy(a);
        game.Step();
        Assert.Null(host.Events.HitTest(at));
    }
}
