using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Automation;

/// <summary>
/// Plays a script into a running game, from the start of each frame, so that its pointer and key reports go
/// through the same event system as a person's. Every command takes at least the frame that carries it out;
/// the first command waits for the first frame in which a scene is loaded and no other load is on its way
/// (a boot scene that hands over to the first real one). The run ends with exit code 0 when
/// the script runs to its end or to quit, and with 3 and one line on the error writer when a command fails.
/// </summary>
public sealed class AutomationRunner : IDisposable
{
    private const double TimeTolerance = 1e-6;
    private const int MousePointer = 0;

    private readonly GameHost host;
    private readonly AutomationScript script;
    private readonly TextWriter errors;
    private IEnumerator<bool>? running;
    private int next;
    private bool started;
    private bool held;
    private Vector2 pointer;

    public AutomationRunner(GameHost host, AutomationScript script, TextWriter? errors = null)
    {
        this.host = host;
        this.script = script;
        this.errors = errors ?? Console.Error;
        host.FrameStarting += OnFrameStarting;
        host.FrameEnded += OnFrameEnded;
    }

    /// <summary>Null while the script runs; then 0 for success or 3 for a failure.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>The line written when the script failed.</summary>
    public string? Failure { get; private set; }

    public bool Finished => ExitCode != null;

    public void Dispose()
    {
        host.FrameStarting -= OnFrameStarting;
        host.FrameEnded -= OnFrameEnded;
    }

    private void OnFrameStarting(float dt)
    {
        if (Finished)
        {
            return;
        }

        if (!started)
        {
            if (host.Scenes.ActiveScene == null || host.Scenes.IsLoading)
            {
                return;
            }

            started = true;
        }
        while (!Finished)
        {
            if (running == null)
            {
                if (next == script.Commands.Count)
                {
                    Finish(ExitCodes.Success);
                    return;
                }
                running = Execute(script.Commands[next++]).GetEnumerator();
            }
            if (running.MoveNext())
            {
                return;
            }

            running = null;
        }
    }

    /// <summary>The game quit by itself (a button, a closed window): fine once the last command has begun, a failure before.</summary>
    private void OnFrameEnded(float dt)
    {
        if (Finished || !host.QuitRequested)
        {
            return;
        }

        if (next < script.Commands.Count)
        {
            Fail(script.Commands[next], "the program quit before this command ran");
        }
        else
        {
            Finish(ExitCodes.Success);
        }
    }

    private IEnumerable<bool> Execute(AutomationCommand c) => c.Kind switch
    {
        AutomationCommandKind.Wait => WaitSeconds(c.Seconds),
        AutomationCommandKind.Frames => WaitFrames(c.Frames),
        AutomationCommandKind.Click => Click(c),
        AutomationCommandKind.Press => Once(() => Press(c)),
        AutomationCommandKind.Drag => Once(() => Drag(c)),
        AutomationCommandKind.Release => Once(() => Release(c)),
        AutomationCommandKind.Key => KeyStroke(c.Key),
        AutomationCommandKind.KeyDown => Once(() => host.Inject(new InputEvent(InputEventKind.KeyDown, Key: c.Key))),
        AutomationCommandKind.KeyUp => Once(() => host.Inject(new InputEvent(InputEventKind.KeyUp, Key: c.Key))),
        AutomationCommandKind.Type => Once(() => Type(c)),
        AutomationCommandKind.Expect => Once(() => Expect(c)),
        AutomationCommandKind.Dump => Once(() => Dump(c)),
        AutomationCommandKind.Screenshot => Screenshot(c),
        AutomationCommandKind.Burst => Burst(c),
        AutomationCommandKind.Quit => Once(() => Finish(ExitCodes.Success)),
        _ => throw new ArgumentOutOfRangeException(nameof(c), c.Kind, "unknown command kind"),
    };

    private IEnumerable<bool> Once(Action action)
    {
        action();
        if (Finished)
        {
            yield break;
        }

        yield return true;
    }

    /// <summary>Lets frames pass until their game time covers the seconds; the frame the wait begins on counts.</summary>
    private IEnumerable<bool> WaitSeconds(double seconds)
    {
        var start = host.Time - host.DeltaTime;
        do
        {
            yield return true;
        }
        while (host.Time - host.DeltaTime - start < seconds - TimeTolerance);
    }

    private static IEnumerable<bool> WaitFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return true;
        }
    }

    /// <summary>Presses in one frame and releases in the next, so the game sees the pointer held for a frame.</summary>
    private IEnumerable<bool> Click(AutomationCommand c)
    {
        if (Aim(c) is not { } at)
        {
            yield break;
        }

        Pointer(InputEventKind.PointerDown, at);
        held = true;
        yield return true;
        Pointer(InputEventKind.PointerUp, at);
        held = false;
        yield return true;
    }

    private void Press(AutomationCommand c)
    {
        if (Aim(c) is not { } at)
        {
            return;
        }

        Pointer(InputEventKind.PointerDown, at);
        held = true;
    }

    private void Drag(AutomationCommand c)
    {
        if (!held)
        {
            Fail(c, "drag needs a held pointer: press first");
            return;
        }
        if (Aim(c) is { } at)
        {
            Pointer(InputEventKind.PointerMove, at);
        }
    }

    private void Release(AutomationCommand c)
    {
        if (!held)
        {
            Fail(c, "release needs a held pointer: press first");
            return;
        }
        Pointer(InputEventKind.PointerUp, pointer);
        held = false;
    }

    private IEnumerable<bool> KeyStroke(Key key)
    {
        host.Inject(new InputEvent(InputEventKind.KeyDown, Key: key));
        yield return true;
        host.Inject(new InputEvent(InputEventKind.KeyUp, Key: key));
        yield return true;
    }

    private void Type(AutomationCommand c)
    {
        if (host.Events.Focused == null)
        {
            Fail(c, "no input field has focus: click one first");
        }
        else
        {
            host.Inject(new InputEvent(InputEventKind.Text, Text: c.Text));
        }
    }

    private void Expect(AutomationCommand c)
    {
        if (Resolve(c) is not { } obj)
        {
            return;
        }

        switch (c.Expectation)
        {
            case Expectation.Active when !obj.ActiveInHierarchy:
                Fail(c, $"{obj.Path} is inactive, expected active");
                break;
            case Expectation.Inactive when obj.ActiveInHierarchy:
                Fail(c, $"{obj.Path} is active, expected inactive");
                break;
            case Expectation.Text:
                var shown = ObjectText.Of(obj);
                if (shown == null)
                {
                    Fail(c, $"{obj.Path} shows no text, expected {Quote(c.Text)}");
                }
                else if (shown != c.Text)
                {
                    Fail(c, $"{obj.Path} shows {Quote(shown)}, expected {Quote(c.Text)}");
                }

                break;
        }
    }

    private void Dump(AutomationCommand c)
    {
        try
        {
            SceneDump.Write(host, c.Text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(c, $"cannot write {c.Text}: {e.Message}");
        }
    }

    /// <summary>Asks for the frame being drawn and checks, at the start of the next, that the file was saved.</summary>
    private IEnumerable<bool> Screenshot(AutomationCommand c)
    {
        if (PrepareScreenshot(c) is not { } path)
        {
            yield break;
        }

        if (!host.Backend.RequestScreenshot(path))
        {
            Fail(c, host.Backend.HasWindow ? "this window cannot take screenshots" : "a headless run has no window to take a screenshot of");
            yield break;
        }

        host.RequestRedraw();
        yield return true;
        if (!File.Exists(path))
        {
            Fail(c, $"the screenshot {c.Text} was not saved (see the log)");
        }
    }

    /// <summary>Screenshots at even steps of game time from the frame the burst begins on, to judge a movement by.</summary>
    private IEnumerable<bool> Burst(AutomationCommand c)
    {
        var start = host.Time - host.DeltaTime;
        for (var i = 0; i < c.Frames; i++)
        {
            while (host.Time - host.DeltaTime - start < i * c.Seconds - TimeTolerance)
            {
                yield return true;
            }

            foreach (var step in Screenshot(c with { Text = AutomationScript.BurstFile(c.Text, i + 1, c.Frames) }))
            {
                yield return step;
            }

            if (Finished)
            {
                yield break;
            }
        }
    }

    /// <summary>The full path, with its folder made and an older picture removed so that a stale file cannot pass for this one.</summary>
    private string? PrepareScreenshot(AutomationCommand c)
    {
        try
        {
            var path = Path.GetFullPath(c.Text);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Delete(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(c, $"cannot write {c.Text}: {e.Message}");
            return null;
        }
    }

    /// <summary>Where a pointer command points, in window pixels: the target's centre, or the named point across its width.</summary>
    private Vector2? Aim(AutomationCommand c)
    {
        if (Resolve(c) is not { } obj)
        {
            return null;
        }

        if (!obj.ActiveInHierarchy)
        {
            Fail(c, $"{obj.Path} is inactive, so a pointer cannot reach it");
            return null;
        }

        // A row scrolled out of its list is brought into view first, as a person would scroll to it; a drag
        // aims where its target is now, so that it can move a list itself.
        if (c.Kind != AutomationCommandKind.Drag)
        {
            ScrollIntoView(obj);
        }

        var rect = host.ToWindow(obj.Rect.WorldRect);
        return c.At is { } at ? new Vector2(rect.X + at * rect.Width, rect.Center.Y) : rect.Center;
    }

    /// <summary>Scrolls every list around the object, the innermost first, so that the object shows.</summary>
    private static void ScrollIntoView(SceneObject obj)
    {
        for (var outer = obj.Parent; outer != null; outer = outer.Parent)
        {
            outer.GetComponent<ScrollRect>()?.ScrollIntoView(obj);
        }
    }

    private SceneObject? Resolve(AutomationCommand c)
    {
        var obj = c.Target!.Resolve(host.Scenes.LoadedScenes);
        if (obj == null)
        {
            Fail(c, $"no object matches {c.Target}");
        }

        return obj;
    }

    private void Pointer(InputEventKind kind, Vector2 at)
    {
        pointer = at;
        host.Inject(new InputEvent(kind, MousePointer, at));
    }

    private void Fail(AutomationCommand c, string why)
    {
        Failure = $"{script.Source} line {c.Line}: {why}";
        errors.WriteLine(Failure);
        errors.Flush();
        Finish(ExitCodes.AutomationFailed);
    }

    private void Finish(int exitCode)
    {
        ExitCode = exitCode;
        host.Quit();
    }

    private static string Quote(string text) => "\"" + text.Replace("\r", "\\r").Replace("\n", "\\n") + "\"";
}
