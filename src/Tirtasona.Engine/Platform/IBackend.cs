using System.Numerics;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Engine.Platform;

/// <summary>The window, its drawing and its input; a headless backend has no window and draws nothing.</summary>
public interface IBackend : IDisposable
{
    bool HasWindow { get; }

    /// <summary>The drawable size in window pixels.</summary>
    Vector2 WindowSize { get; }

    bool CloseRequested { get; }

    /// <summary>Seconds between frames on this display.</summary>
    double FrameSeconds => FrameRate.DefaultSeconds;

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

    /// <summary>
    /// Sends the frame drawn so far to be rendered and returns before it is done; the <see cref="EndFrame(Action)"/>
    /// after it waits for it. A backend whose rendering does not run beside the main thread does nothing here.
    /// </summary>
    void SubmitFrame()
    {
    }

    /// <summary>
    /// Presents the frame as <see cref="EndFrame()"/> does; while a submitted frame is still being rendered, calls
    /// <paramref name="whileRendering"/> between short waits, so input that arrives meanwhile is not held up.
    /// </summary>
    void EndFrame(Action whileRendering) => EndFrame();

    /// <summary>Saves the next frame drawn as a PNG file; false when this backend cannot take pictures.</summary>
    bool RequestScreenshot(string path);

    void ToggleFullscreen();

    string GetClipboard();

    void SetClipboard(string text);
}
