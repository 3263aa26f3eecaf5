/*
 * Keeps a record of drawing so that a test can check a frame as data. BeginFrame empties the one
 * renderer's list and hands that renderer out, drawing calls append Drawn entries in call order,
 * and EndFrame copies the list into LastFrame. LastFrame therefore holds the last finished frame,
 * and stays empty until EndFrame has run once. Clip pushes and pops are counted as well, so an
 * unbalanced pair fails the test within the frame that caused it.
 */
using System.Numerics;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.Tests.UI;

/// <summary>A window-less backend that keeps what the last frame drew, to check drawing without a screen.</summary>
internal sealed class RecordingBackend(int width, int height) : IBackend
{
    private readonly RecordingRenderer renderer = new();
    private string clipboard = "";

    public IReadOnlyList<Drawn> LastFrame { get; private set; } = [];
    public bool HasWindow => false;
    public Vector2 WindowSize => new(width, height);
    public bool CloseRequested => false;
    public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();

    public void PollInput(List<InputEvent> into) { }

    public IRenderer? BeginFrame(Color clear)
    {
        renderer.Calls.Clear();
        return renderer;
    }

    public void EndFrame()
    {
        // A clip left open fails here, before LastFrame is replaced. BeginFrame does not reset the
        // depth, so a pop missing in one frame cannot be hidden by starting another.
        Assert.Equal(0, renderer.ClipDepth);
        // The copy matters because BeginFrame clears this same list. A test may keep one frame's
        // entries and compare them with a later frame's.
        LastFrame = renderer.Calls.ToList();
    }

    public bool RequestScreenshot(string path) => false;
    public int FullscreenToggles { get; private set; }
    public void ToggleFullscreen() => FullscreenToggles++;
    public string GetClipboard() => clipboard;
    public void SetClipboard(string text) => clipboard = text;
    public void Dispose() { }

    /// <summary>One drawing call: what it was, where (window pixels), for text what it said and its colour, and a corner's radius or a line's thickness.</summary>
    public sealed record Drawn(string Kind, RectF Rect, string? Text = null, float Measure = 0, Color Color = default);

    private sealed class RecordingRenderer : IRenderer
    {
        private readonly ApproximateTextMeasurer measurer = new();

        public List<Drawn> Calls { get; } = new();
        public int ClipDepth { get; private set; }

        public void FillRect(RectF r, Color c) => Calls.Add(new("rect", r));
        public void FillRoundedRect(RectF r, float radius, Color c) => Calls.Add(new("rect", r, Measure: radius));
        public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c) => Calls.Add(new("outline", r, Measure: thickness));
        public void FillGradient(RectF r, Color top, Color bottom) => Calls.Add(new("rect", r));
        /// <summary>
        /// Stored as the square around the circle: centre (10, 10) with radius 4 becomes x 6, y 6,
        /// width 8, height 8.
        /// </summary>
        public void FillCircle(Vector2 center, float radius, Color c) =>
            Calls.Add(new("circle", new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius)));
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) => Calls.Add(new("line", new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y)));
        public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint) => Calls.Add(new("texture", dest));
        /// <summary>
        /// The width is measured from the text, while the height is simply the font size.
        /// </summary>
        public void DrawText(FontStyle font, string text, Vector2 topLeft, float size, Color c) =>
            Calls.Add(new("text", new RectF(topLeft.X, topLeft.Y, measurer.MeasureText(font, text, size).X, size), text, Color: c));
        public Vector2 MeasureText(FontStyle font, string text, float size) => measurer.MeasureText(font, text, size);

        public void PushClip(RectF r)
        {
            ClipDepth++;
            Calls.Add(new("clip", r));
        }

        public void PopClip()
        {
            // The depth drops before the check, so a pop at depth 0 gives -1 and fails. Pops add
            // no entry to Calls.
            Assert.True(--ClipDepth >= 0, "a clip was popped that was never pushed");
        }
    }
}
