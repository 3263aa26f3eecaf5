using System.Numerics;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Tests.Automation;

/// <summary>A pretend window that "photographs" a frame by writing a small file when it begins drawing, unless told its saves fail.</summary>
public sealed class PictureBackend(bool savesFail = false) : IBackend
{
    private string? pending;
    private int frame;

    /// <summary>Each picture saved, with the number of the frame (from 0) that drew it.</summary>
    public List<(string Path, int Frame)> Saved { get; } = [];

    public bool HasWindow => true;
    public Vector2 WindowSize => new(1280, 720);
    public bool CloseRequested => false;
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();

    public void PollInput(List<InputEvent> into) { }

    public IRenderer? BeginFrame(Color clear)
    {
        if (pending != null && !savesFail)
        {
            File.WriteAllBytes(pending, [0x89, (byte)'P', (byte)'N', (byte)'G']);
            Saved.Add((pending, frame));
        }

        pending = null;
        frame++;
        return null;
    }

    public void EndFrame() { }

    public bool RequestScreenshot(string path)
    {
        pending = path;
        return true;
    }

    public void ToggleFullscreen() { }

    public string GetClipboard() => "";

    public void SetClipboard(string text) { }

    public void Dispose() { }
}
