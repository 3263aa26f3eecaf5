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
