using System.Collections.Concurrent;
using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.Storage;
using Tirtasona.Engine.Timing;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine;

/// <summary>
/// One running game: its scenes, input, time and services, and the frame loop that drives them.
/// There is one current host at a time; creating one makes it current.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float ReferenceWidth = 1280;
    public const float ReferenceHeight = 720;

    private static GameHost? current;
    private readonly List<InputEvent> frameInput = new();
    private readonly ConcurrentQueue<InputEvent> injected = new();
    private readonly ConcurrentQueue<Action> mainThread = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private DrawList drawing;
    private DrawList shown;
    private Vector2 shownSize;
    private Color shownClear;
    private bool redraw = true;
    private bool framePending;

    // The enabled components that still need a Start or have per-frame work, in the order they were enabled;
    // kept up to date as components are enabled, so a frame costs nothing for the thousands that do neither.
    private readonly List<Component> ticking = new();

    public GameHost(IBackend backend, IPlatformServices platform, IPreferenceStore preferences, Folders folders, Log log, int? seed = null)
    {
        Backend = backend;
        Platform = platform;
        Preferences = preferences;
        Folders = folders;
        Log = log;
        Random = seed is { } s ? new Random(s) : new Random();
        Scenes = new SceneManager();
        Routines = new RoutineScheduler(() => Time, () => Frame);
        Timers = new TimerScheduler(() => Time);
        current = this;
        UpdateCanvas();
        Events = new EventSystem(Scenes, ToCanvas, () => Backend.ToggleFullscreen());
        drawing = new DrawList(backend.Text);
        shown = new DrawList(backend.Text);
        Reset?.Invoke();
    }

    /// <summary>Raised when a new host becomes current, so that application-wide statics start afresh.</summary>
    public static event Action? Reset;

    public static GameHost Current => current ?? throw new InvalidOperationException("no game is running");
    public static GameHost? TryCurrent => current;

    public IBackend Backend { get; }
    public IPlatformServices Platform { get; }
    public IPreferenceStore Preferences { get; }
    public Folders Folders { get; }
    public Log Log { get; }
    public Random Random { get; }
    public SceneManager Scenes { get; }
    public EventSystem Events { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public BackgroundWork Background { get; } = new();

    /// <summary>
    /// Game time now: the frame's time while a frame runs, and the arrival time of input delivered between
    /// frames while its handlers run, so that a strike is timed to the poll that saw it, not to a frame.
    /// </summary>
    public double Time { get; private set; }

    /// <summary>Game time at the start of the latest frame.</summary>
    public double FrameTime { get; private set; }

    public float DeltaTime { get; private set; }
    public long Frame { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Window pixels per layout unit.</summary>
    public float CanvasScale { get; private set; } = 1;

    /// <summary>The whole window in layout units (at least the 1280x720 reference in both directions).</summary>
    public RectF CanvasRect { get; private set; } = new(0, 0, ReferenceWidth, ReferenceHeight);

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>Frames handed to the backend; a frame that would look like the one on screen is not.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Runs at the start of every frame, before input (automation, audio pacing).</summary>
    public event Action<float>? FrameStarting;

    /// <summary>Runs at the end of every frame, after drawing and scene loads.</summary>
    public event Action<float>? FrameEnded;

    /// <summary>Queues an input report for the next frame, as if the backend had reported it.</summary>
    public void Inject(InputEvent e) => injected.Enqueue(e);

    /// <summary>Runs an action on the main thread at the start of the next frame; any thread may call it.</summary>
    public void Post(Action action) => mainThread.Enqueue(action);

    /// <summary>
    /// Where set, a drawn frame is presented at the very end of its frame, and this runs between short waits while
    /// the backend still renders it: the frame loop delivers input there, so a strike does not wait for the render.
    /// </summary>
    public Action? WhileRendering { get; set; }

    /// <summary>Draws the next frame even if it looks like the one on screen (a screenshot needs a frame drawn).</summary>
    public void RequestRedraw() => redraw = true;

    public void DestroyAtEndOfFrame(SceneObject obj)
    {
        if (!pendingDestroy.Contains(obj))
        {
            pendingDestroy.Add(obj);
        }
    }

    /// <summary>Asks the program to end: every live component hears of it once.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        foreach (var c in LiveComponents())
        {
            c.CallOnApplicationQuit();
        }
    }

    /// <summary>One frame of <paramref name="dt"/> seconds of game time.</summary>
    public void Step(float dt)
    {
        current = this;
        Frame++;
        DeltaTime = dt;
        FrameTime += dt;
        Time = FrameTime;
        FrameStarting?.Invoke(dt);
        UpdateCanvas();

        Events.BeginFrame();
        frameInput.Clear();
        Backend.PollInput(frameInput);
        while (injected.TryDequeue(out var e))
        {
            frameInput.Add(e);
        }

        MarkPresses();
        Events.Process(frameInput);
        while (mainThread.TryDequeue(out var action))
        {
            action();
        }

        // Components that come alive during this frame's updates start on the next frame.
        var live = ticking.ToArray();
        foreach (var c in live)
        {
            if (c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            c.CallStart();
        }
        foreach (var c in live)
        {
            if (c.HasUpdate && c.Started && c.IsActiveAndEnabled)
            {
                c.CallUpdate();
            }
        }

        Routines.Tick();
        Timers.Tick();
        foreach (var c in live)
        {
            if (c.HasLateUpdate && c.Started && c.IsActiveAndEnabled)
            {
                c.CallLateUpdate();
            }
        }

        ForgetIdle();
        Events.EndFrame();

        Draw();
        EndOfFrame();
        Present();
        if (Backend.CloseRequested)
        {
            Quit();
        }

        FrameEnded?.Invoke(dt);
    }

    /// <summary>
    /// Between frames: polls the backend and delivers what it reports at once, timed at game time
    /// <paramref name="at"/> (never before the latest frame). Queued reports and posted actions wait for the next frame.
    /// </summary>
    public void DeliverInput(double at)
    {
        current = this;
        frameInput.Clear();
        Backend.PollInput(frameInput);
        if (frameInput.Count == 0)
        {
            return;
        }

        Time = Math.Max(Time, at);
        MarkPresses();
        Events.Process(frameInput);
    }

    private void MarkPresses()
    {
        if (LatencyTrace.Enabled && frameInput.Exists(e => e.Kind is InputEventKind.KeyDown or InputEventKind.PointerDown))
        {
            LatencyTrace.Mark(LatencyHop.PressDelivered);
        }
    }

    /// <summary>Converts a window pixel position (y down) to layout units (y up).</summary>
    public Vector2 ToCanvas(Vector2 windowPixels) =>
        new(windowPixels.X / CanvasScale, CanvasRect.Height - windowPixels.Y / CanvasScale);

    /// <summary>Converts a rectangle in layout units to window pixels (y down).</summary>
    public RectF ToWindow(RectF canvas) =>
        new(canvas.X * CanvasScale, (CanvasRect.Height - canvas.YMax) * CanvasScale, canvas.Width * CanvasScale, canvas.Height * CanvasScale);

    internal void Track(Component c)
    {
        if (c.Tracked || (c.Started && !c.HasUpdate && !c.HasLateUpdate))
        {
            return;
        }

        c.Tracked = true;
        ticking.Add(c);
    }

    private void ForgetIdle()
    {
        ticking.RemoveAll(c =>
        {
            var idle = !c.IsActiveAndEnabled || (c.Started && !c.HasUpdate && !c.HasLateUpdate);
            if (idle)
            {
                c.Tracked = false;
            }

            return idle;
        });
    }

    /// <summary>Every enabled component of every live, active object, in hierarchy order.</summary>
    public List<Component> LiveComponents()
    {
        var list = new List<Component>();
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots.ToArray())
            {
                Collect(root, list);
            }
        }

        return list;
    }

    public void Dispose()
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots.ToArray())
            {
                root.DestroyNow();
            }
        }

        Backend.Dispose();
        if (current == this)
        {
            current = null;
        }
    }

    private static void Collect(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsActiveAndEnabled)
            {
                into.Add(components[i]);
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }

    private void UpdateCanvas()
    {
        var size = Backend.WindowSize;
        var scale = Math.Max(0.01f, Math.Min(size.X / ReferenceWidth, size.Y / ReferenceHeight));
        var rect = new RectF(0, 0, size.X / scale, size.Y / scale);
        if (rect == CanvasRect && scale == CanvasScale)
        {
            return;
        }

        CanvasScale = scale;
        CanvasRect = rect;
    }

    /// <summary>Draws the frame only when something visible changed: an idle screen costs a walk, not a render.</summary>
    private void Draw()
    {
        // The scene on screen is replaced at the end of this frame: drawing it would show it for one frame and pay
        // for its first drawing (its pictures and glyphs) for nothing, and hold up the next scene's first frame.
        if (Scenes.IsLoading && Scenes.ActiveScene != null)
        {
            return;
        }

        drawing.Clear();
        UiWalker.Walk(Scenes, new DrawVisitor(this, new DrawContext(drawing, CanvasScale)));
        var size = Backend.WindowSize;
        if (!redraw && size == shownSize && ClearColor == shownClear && drawing.SameAs(shown))
        {
            return;
        }

        var renderer = Backend.BeginFrame(ClearColor);
        if (renderer == null)
        {
            return;
        }

        LatencyTrace.Mark(LatencyHop.DrawStarted);
        drawing.Replay(renderer);
        if (WhileRendering != null)
        {
            Backend.SubmitFrame();
            framePending = true;
        }
        else
        {
            Backend.EndFrame();
            LatencyTrace.Mark(LatencyHop.DrawEnded);
        }

        (drawing, shown) = (shown, drawing);
        shownSize = size;
        shownClear = ClearColor;
        redraw = false;
        FramesDrawn++;
    }

    /// <summary>Presents a frame submitted by <see cref="Draw"/>, after the frame's end, when it is as good as between frames.</summary>
    private void Present()
    {
        if (!framePending)
        {
            return;
        }

        framePending = false;
        Backend.EndFrame(WhileRendering!);
        LatencyTrace.Mark(LatencyHop.DrawEnded);
    }

    private void EndOfFrame()
    {
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var obj in batch)
            {
                obj.DestroyNow();
            }
        }
        Scenes.ApplyPendingLoad();
    }

    private sealed class DrawVisitor(GameHost host, DrawContext ctx) : UiWalker.IVisitor
    {
        public bool Enter(SceneObject obj, RectF canvasRect, Vector2 scale, RectF? clip, float alpha, bool hittable)
        {
            ctx.Alpha = alpha;
            ctx.Scale = host.CanvasScale * Math.Min(scale.X, scale.Y);
            var screen = host.ToWindow(canvasRect);
            var components = obj.Components;
            var clips = false;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic { IsActiveAndEnabled: true } g)
                {
                    g.Draw(ctx, screen);
                }
                else if (components[i] is Clip { Enabled: true })
                {
                    clips = true;
                }
            }
            if (clips)
            {
                ctx.Renderer.PushClip(host.ToWindow(clip is { } outer ? outer.Intersect(canvasRect) : canvasRect));
            }

            return true;
        }

        public void Exit(SceneObject obj, bool clipped)
        {
            if (clipped)
            {
                ctx.Renderer.PopClip();
            }
        }
    }
}
