/*
 * Plays both the window and the renderer for the engine: BeginFrame hands back the object itself,
 * so the drawing of a frame lands in the two counters here. Neither counter is reset between
 * frames; a caller that wants one frame's figure takes it around that frame.
 */
using System.Numerics;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;

/// <summary>A window that draws into nothing and counts what it was asked to draw, so a frame includes the whole draw walk.</summary>
internal sealed class CountingBackend : IBackend, IRenderer
{
    public long DrawCalls { get; private set; }
    /// <summary>
    /// Settable so that ChatScrollBench can zero it before a forced redraw and throw if it is still
    /// zero afterwards.
    /// </summary>
    public int Texts { get; set; }
    public bool HasWindow => false;
    public Vector2 WindowSize => new(1280, 720);
    public bool CloseRequested => false;
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();
    public void PollInput(List<InputEvent> into) { }
    public IRenderer? BeginFrame(Color clear) => this;
    public void EndFrame() { }
    public bool RequestScreenshot(string path) => false;
    public void ToggleFullscreen() { }
    public string GetClipboard() => "";
    public void SetClipboard(string text) { }
    public void Dispose() { }
    public void FillRect(RectF r, Color c) => DrawCalls++;
    public void FillRoundedRect(RectF r, float radius, Color c) => DrawCalls++;
    public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c) => DrawCalls++;
    public void FillGradient(RectF r, Color top, Color bottom) => DrawCalls++;
    public void FillCircle(Vector2 center, float radius, Color c) => DrawCalls++;
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) => DrawCalls++;
    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint) => DrawCalls++;

    public void DrawText(FontStyle font, string text, Vector2 topLeft, float size, Color c)
    {
        // Text counts in both totals: three fills and two texts add 5 to DrawCalls and 2 to Texts.
        DrawCalls++;
        Texts++;
    }

    public Vector2 MeasureText(FontStyle font, string text, float size) => Text.MeasureText(font, text, size);
    /// <summary>
    /// Clips are ignored, so a shape sent outside the current clip is still counted.
    /// </summary>
    public void PushClip(RectF r) { }
    public void PopClip() { }
}
