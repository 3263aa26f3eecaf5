using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Input;

/// <summary>
/// Turns input reports into pointer events on the topmost element that accepts hits, with touch semantics:
/// a pointer enters and leaves elements only while it is pressed (a press is enter + down, a drag across
/// elements is exit + enter, a release is up + exit). Keys go to the focused text field first.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Layout units a pointer may move while pressed and still click, when something under it takes drags.</summary>
    public const float DragThreshold = 10;

    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly SceneManager scenes;
    private readonly Func<Vector2, Vector2> toCanvas;
    private Vector2 mousePosition;
    private bool frameEnded;

    private readonly Action toggleFullscreen;

    internal EventSystem(SceneManager scenes, Func<Vector2, Vector2> toCanvas, Action toggleFullscreen)
    {
        this.scenes = scenes;
        this.toCanvas = toCanvas;
        this.toggleFullscreen = toggleFullscreen;
    }

    public Keyboard Keyboard { get; } = new();

    public IFocusable? Focused { get; private set; }

    /// <summary>Pointers held down right now (mouse button or touches).</summary>
    public int PointersHeld => pointers.Values.Count(p => p.Down);

    /// <summary>Whether any pointer was lifted for this frame: during it, or between it and the frame before.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>
    /// While a release is being handed out: whether that press moved past <see cref="DragThreshold"/> on
    /// something that takes drags, so that it was a scroll or a drag rather than a tap.
    /// </summary>
    public bool ReleasedPressMoved { get; private set; }

    /// <summary>The element under the mouse, pressed or not (for hover looks).</summary>
    public SceneObject? Hovered { get; private set; }

    public Vector2 MouseCanvasPosition => toCanvas(mousePosition);

    public bool IsHovered(SceneObject obj) => Hovered != null && (Hovered == obj || Hovered.IsDescendantOf(obj));

    public bool IsPressed(SceneObject obj) =>
        pointers.Values.Any(p => p.Down && p.Pressed != null && (p.Pressed == obj || p.Pressed.IsDescendantOf(obj)));

    public void SetFocus(IFocusable? target)
    {
        if (Focused == target)
        {
            return;
        }

        var old = Focused;
        Focused = target;
        old?.OnBlur();
        target?.OnFocus();
    }

    /// <summary>The topmost live element under a canvas position that accepts hits.</summary>
    public SceneObject? HitTest(Vector2 canvasPosition)
    {
        var finder = new HitFinder(canvasPosition);
        UiWalker.Walk(scenes, finder);
        return finder.Hit;
    }

    /// <summary>Delivers reports in order; called by the frame and, for input that arrives between frames, at once.</summary>
    internal void Process(IReadOnlyList<InputEvent> events)
    {
        BeginFrame();
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: PointerDown(e); break;
                case InputEventKind.PointerMove: PointerMove(e); break;
                case InputEventKind.PointerUp: PointerUp(e); break;
                case InputEventKind.Wheel: Wheel(e); break;
                case InputEventKind.KeyDown: KeyDown(WithHeldModifiers(e)); break;
                case InputEventKind.KeyUp: Keyboard.Up(e.Key); break;
                case InputEventKind.Text: Focused?.OnText(e.Text ?? ""); break;
            }
        }
        ForgetDestroyed();
        if (Hovered is { IsDestroyed: true })
        {
            Hovered = null;
        }
    }

    /// <summary>Input from now on counts for the next frame; what this frame saw stays readable until some arrives.</summary>
    internal void EndFrame() => frameEnded = true;

    /// <summary>Forgets what the last frame was told was pressed or released, once that frame has ended.</summary>
    internal void BeginFrame()
    {
        if (!frameEnded)
        {
            return;
        }

        frameEnded = false;
        Keyboard.Forget();
        PointerReleasedThisFrame = false;
    }

    private void PointerDown(InputEvent e)
    {
        var p = State(e.PointerId);
        if (p.Down)
        {
            PointerUp(e with { Kind = InputEventKind.PointerUp });
        }

        if (e.PointerId == 0)
        {
            mousePosition = e.Position;
        }

        var pos = toCanvas(e.Position);
        var target = HitTest(pos);
        if (e.PointerId == 0)
        {
            Hovered = target;
        }

        p.Down = true;
        p.Entered = target;
        p.Pressed = target;
        p.DownAt = pos;
        p.Dragged = false;
        var data = new PointerEventData(e.PointerId, pos);
        if (target == null)
        {
            SetFocus(null);
            return;
        }
        var focusable = Nearest<IFocusable>(target);
        SetFocus(focusable);
        Send<IPointerEnterHandler>(target, h => h.OnPointerEnter(data));
        Send<IPointerDownHandler>(target, h => h.OnPointerDown(data));
        if (Nearest<ScrollRect>(target) is { } list && Nearest<IPointerDownHandler>(target) != list)
        {
            list.OnPointerDown(data);
        }
    }

    private void PointerMove(InputEvent e)
    {
        var pos = toCanvas(e.Position);
        if (e.PointerId == 0)
        {
            mousePosition = e.Position;
            Hovered = HitTest(pos);
        }
        if (!pointers.TryGetValue(e.PointerId, out var p) || !p.Down)
        {
            return;
        }

        var data = new PointerEventData(e.PointerId, pos);
        var target = e.PointerId == 0 ? Hovered : HitTest(pos);
        if (target != p.Entered)
        {
            if (p.Entered != null)
            {
                Send<IPointerExitHandler>(p.Entered, h => h.OnPointerExit(data));
            }

            p.Entered = target;
            if (target != null)
            {
                Send<IPointerEnterHandler>(target, h => h.OnPointerEnter(data));
            }
        }
        if (p.Pressed != null && Nearest<IDragHandler>(p.Pressed) is { } drag)
        {
            // A press that scrolled a list is not also a click on the row it started on.
            if (Vector2.Distance(pos, p.DownAt) > DragThreshold)
            {
                p.Dragged = true;
            }

            // Once it has moved, a press on a row of a list scrolls the list, whatever the row does with drags.
            if (p.Dragged && Nearest<ScrollRect>(p.Pressed) is { } list)
            {
                drag = list;
            }

            drag.OnDrag(data);
        }
    }

    private void PointerUp(InputEvent e)
    {
        if (!pointers.TryGetValue(e.PointerId, out var p) || !p.Down)
        {
            return;
        }

        var pos = toCanvas(e.Position);
        var data = new PointerEventData(e.PointerId, pos);
        p.Down = false;
        PointerReleasedThisFrame = true;
        var under = HitTest(pos);
        if (p.Pressed != null)
        {
            ReleasedPressMoved = p.Dragged;
            Send<IPointerUpHandler>(p.Pressed, h => h.OnPointerUp(data));
            ReleasedPressMoved = false;
            var clickTarget = Nearest<IPointerClickHandler>(p.Pressed);
            if (clickTarget != null && !p.Dragged && under != null && (under == p.Pressed || under.IsDescendantOf(p.Pressed) ||
                Nearest<IPointerClickHandler>(under) == clickTarget))
            {
                clickTarget.OnPointerClick(data);
            }
        }
        if (p.Entered != null)
        {
            Send<IPointerExitHandler>(p.Entered, h => h.OnPointerExit(data));
        }

        p.Entered = null;
        p.Pressed = null;
        if (e.PointerId != 0)
        {
            pointers.Remove(e.PointerId);
        }
    }

    private void Wheel(InputEvent e)
    {
        var target = HitTest(toCanvas(e.Position == default ? mousePosition : e.Position));
        if (target != null)
        {
            Nearest<IScrollHandler>(target)?.OnScroll(e.WheelDelta);
        }
    }

    /// <summary>
    /// A modifier held by an earlier key report counts for the keys after it, whoever reports them: the window
    /// marks its own reports, a script only holds the modifier key down.
    /// </summary>
    private InputEvent WithHeldModifiers(InputEvent e) =>
        e with { Control = e.Control || Keyboard.Control, Shift = e.Shift || Keyboard.Shift };

    private void KeyDown(InputEvent e)
    {
        // Full screen belongs to the window, in every screen and over every text field.
        if (e.Key == ActionKeys.FullScreen)
        {
            if (!e.Repeat)
            {
                toggleFullscreen();
            }

            return;
        }

        if (Focused is Component { IsActiveAndEnabled: false })
        {
            SetFocus(null);
        }

        if (Focused != null && Focused.OnKey(e))
        {
            return;
        }

        if (!e.Repeat)
        {
            Keyboard.Down(e.Key);
        }
    }

    private PointerState State(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            pointers[id] = p = new PointerState();
        }

        return p;
    }

    private void ForgetDestroyed()
    {
        foreach (var p in pointers.Values)
        {
            if (p.Entered is { IsDestroyed: true })
            {
                p.Entered = null;
            }

            if (p.Pressed is { IsDestroyed: true })
            {
                p.Pressed = null;
            }
        }
    }

    /// <summary>The handler nearest to the element: on it, or on the closest ancestor that has one.</summary>
    private static T? Nearest<T>(SceneObject target) where T : class
    {
        for (var o = target; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is T handler && c.IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }
        return null;
    }

    private static void Send<T>(SceneObject target, Action<T> call) where T : class
    {
        var handler = Nearest<T>(target);
        if (handler != null)
        {
            call(handler);
        }
    }

    private sealed class PointerState
    {
        public bool Down;
        public SceneObject? Entered;
        public SceneObject? Pressed;
        public Vector2 DownAt;
        public bool Dragged;
    }

    private sealed class HitFinder(Vector2 point) : UiWalker.IVisitor
    {
        public SceneObject? Hit { get; private set; }

        public bool Enter(SceneObject obj, RectF canvasRect, Vector2 scale, RectF? clip, float alpha, bool hittable)
        {
            if (!hittable)
            {
                return false;
            }

            if (clip is { } c && !c.Contains(point))
            {
                return true;
            }

            if (!canvasRect.Contains(point))
            {
                return true;
            }

            var components = obj.Components;
            var target = false;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true })
                {
                    target = true;
                }
            }

            if (!target)
            {
                return true;
            }

            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IHitFilter filter && !components[i].Destroyed && !filter.IsHitValid(point))
                {
                    return true;
                }
            }

            Hit = obj;
            return true;
        }

        public void Exit(SceneObject obj, bool clipped) { }
    }
}
