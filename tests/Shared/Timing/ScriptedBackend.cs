using System.Numerics;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.TestSupport;

/// <summary>
/// A window-less backend whose input arrives as a window's would: each report is handed out by the first poll
/// at or after its time on the clock. Counts the polls and keeps the times they happened at.
/// </summary>
public sealed class ScriptedBackend(Func<double> clock) : IBackend
{
    private readonly List<(double At, InputEvent Report)> pending = new();
    private string clipboard = "";

    public List<double> Polls { get; } = new();

    public bool HasWindow => false;
    public Vector2 WindowSize => new(1280, 720);
    public bool CloseRequested => false;
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();

    /// <summary>A report that arrives at the clock's time <paramref name="seconds"/>.</summary>
    public void At(double seconds, InputEvent report) => pending.Add((seconds, report));

    /// <summary>A report that has arrived already: the next poll hands it out.</summary>
    public void Report(InputEvent report) => At(double.NegativeInfinity, report);

    public void PollInput(List<InputEvent> into)
    {
        var now = clock();
        Polls.Add(now);
        foreach (var (_, report) in pending.Where(p => p.At <= now).OrderBy(p => p.At))
        {
            into.Add(report);
        }

        pending.RemoveAll(p => p.At <= now);
    }

    public IRenderer? BeginFrame(Color clear) => null;
    public void EndFrame() { }
    public bool RequestScreenshot(string path) => false;
    public void ToggleFullscreen() { }
    public string GetClipboard() => clipboard;
    public void SetClipboard(string text) => clipboard = text;
    public void Dispose() { }
}
