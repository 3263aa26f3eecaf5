using System.Numerics;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Platform;

/// <summary>The window, its drawing and its input; a headless backend has no window and draws nothing.</summary>
public interface IBackend : IDisposable
{
    bool HasWindow { get; }

    /// <summary>The drawable size in window pixels.</summary>
    Vector2 WindowSize { get; }

    bool CloseRequested { get; }

    /// <summary>Seconds between frames on this display.</summary>
    double FrameSeconds => 1.0 / 60;

    /// <summary>
    /// Gives the processor away for about the time asked, between input polls. The standard sleep counts whole
    /// milliseconds (a shorter one would return at once and spin), so a backend that can wait finer does so.
    /// </summary>
    void Sleep(TimeSpan span) => Thread.Sleep(Math.Max(1, (int)Math.Ceiling(span.TotalMilliseconds)));

    /// <summary>
    /// Whether <see cref="Sleep"/> also ends as soon as input arrives. The frame loop then sleeps until the next
    /// frame is due instead of waking every millisecond to look.
    /// </summary>
    bool SleepEndsOnInput => false;

    ITextMeasurer Text { get; }

    /// <summary>Appends the input reports that arrived since the last call, in the order they happened.</summary>
    void PollInput(List<InputEvent> into);

    /// <summary>Starts drawing a frame cleared to the colour; null when nothing is drawn.</summary>
    IRenderer? BeginFrame(Color clear);

    /// <summary>Presents the frame, saving it first to a pending screenshot file if one was asked for.</summary>
    void EndFrame();

    /// <summary>Saves the next frame drawn as a PNG file; false when this backend cannot take pictures.</summary>
    bool RequestScreenshot(string path);

    void ToggleFullscreen();

    string GetClipboard();

    void SetClipboard(string text);
}
