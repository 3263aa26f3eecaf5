using System.Numerics;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.TestSupport;

/// <summary>
/// A window-less backend whose submitted frames take <paramref name="renderSeconds"/> of the manual clock to render,
/// like OpenGL in software on its own threads: it hands control back every quarter millisecond of that, and says
/// when each frame is presented. Input comes from <paramref name="input"/> (a <see cref="ScriptedInput"/>).
/// </summary>
public sealed class SlowRenderBackend(ManualClock clock, double renderSeconds, Action<List<InputEvent>> input) : IBackend
{
    private const double Step = 0.00025;
    private readonly DrawList drawing = new(new ApproximateTextMeasurer());

    /// <summary>Raised as each frame is shown.</summary>
    public event Action? Presenting;

    public bool HasWindow => false;
    public Vector2 WindowSize => new(1280, 720);
    public bool CloseRequested => false;
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();

    public void PollInput(List<InputEvent> into) => input(into);

    public IRenderer? BeginFrame(Color clear)
    {
        drawing.Clear();
        return drawing;
    }

    public void EndFrame() => Presenting?.Invoke();

    public void EndFrame(Action whileRendering)
    {
        for (var left = renderSeconds; left > 1e-9; left -= Step)
        {
            clock.Advance(Step);
            whileRendering();
        }

        EndFrame();
    }

    public bool RequestScreenshot(string path) => false;
    public void ToggleFullscreen() { }
    public string GetClipboard() => "";
    public void SetClipboard(string text) { }
    public void Dispose() { }
}
