using System.Numerics;

namespace Tirtasona.Engine.Rendering;

/// <summary>Drawing in window pixels, y downwards. One frame at a time, on the main thread.</summary>
public interface IRenderer
{
    void FillRect(RectF r, Color c);
    void FillRoundedRect(RectF r, float radius, Color c);
    void StrokeRoundedRect(RectF r, float radius, float thickness, Color c);
    void FillGradient(RectF r, Color top, Color bottom);
    void FillCircle(Vector2 center, float radius, Color c);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color c);
    void DrawTexture(Texture texture, RectF source, RectF dest, Color tint);
    void DrawText(FontStyle font, string text, Vector2 topLeft, float size, Color c);
    Vector2 MeasureText(FontStyle font, string text, float size);
    void PushClip(RectF r);
    void PopClip();
}
