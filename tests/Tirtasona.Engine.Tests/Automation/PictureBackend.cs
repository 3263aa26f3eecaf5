using System.Numerics;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Tests.Automation;

/// <summary>A pretend window that "photographs" a frame by writing a small file when it begins drawing, unless told its saves fail.</summary>
public sealed class PictureBackend(bool savesFail = false) : IBackend
{
    private string? pending;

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
        }

        pending = null;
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
