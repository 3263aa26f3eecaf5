using System.Numerics;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Platform;

/// <summary>
/// No window: a fixed size, no drawing, input only from what the program injects, or from the given source
/// (a script of reports that arrive as a window's would).
/// </summary>
public sealed class HeadlessBackend(int width = 1280, int height = 720, Action<List<InputEvent>>? input = null) : IBackend
{
    private string clipboard = "";

    public bool HasWindow => false;
    public Vector2 WindowSize { get; set; } = new(width, height);
    public bool CloseRequested => false;
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();

    public void PollInput(List<InputEvent> into) => input?.Invoke(into);

    public IRenderer? BeginFrame(Color clear) => null;

    public void EndFrame() { }

    public bool RequestScreenshot(string path) => false;

    public void ToggleFullscreen() { }

    public string GetClipboard() => clipboard;

    public void SetClipboard(string text) => clipboard = text;

    public void Dispose() { }
}
