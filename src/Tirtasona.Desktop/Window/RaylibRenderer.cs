using System.Numerics;
using Raylib_cs;
using Tirtasona.Engine.Rendering;
using Color = Tirtasona.Engine.Rendering.Color;
using Texture = Tirtasona.Engine.Rendering.Texture;

namespace Tirtasona.Desktop.Window;

/// <summary>Draws one frame through raylib, in window pixels with y downwards.</summary>
internal sealed class RaylibRenderer(FontSet fonts, TextureCache textures) : IRenderer
{
    // Zero lets raylib pick enough segments for the radius, so corners stay round at any size.
    private const int SmoothSegments = 0;

    private readonly Stack<RectF> clips = new();

    public void FillRect(RectF r, Color c) => Raylib.DrawRectangleRec(r.ToRaylib(), c.ToRaylib());

    public void FillRoundedRect(RectF r, float radius, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        if (radius <= 0)
        {
            FillRect(r, c);
        }
        else
        {
            Raylib.DrawRectangleRounded(r.ToRaylib(), Roundness(r, radius), SmoothSegments, c.ToRaylib());
        }
    }

    /// <summary>The outline lies inside the rectangle, so its outer edge matches the filled shape.</summary>
    public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c)
    {
        if (thickness <= 0 || r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        thickness = Math.Min(thickness, Math.Min(r.Width, r.Height) / 2);
        var inner = r.Inset(thickness);
        var innerRadius = radius - thickness;
        if (innerRadius <= 0 || inner.Width <= 0 || inner.Height <= 0)
        {
            Raylib.DrawRectangleLinesEx(r.ToRaylib(), thickness, c.ToRaylib());
        }
        else
        {
            Raylib.DrawRectangleRoundedLinesEx(inner.ToRaylib(), Roundness(inner, innerRadius), SmoothSegments, thickness, c.ToRaylib());
        }
    }

    public void FillGradient(RectF r, Color top, Color bottom) =>
        Raylib.DrawRectangleGradientEx(r.ToRaylib(), top.ToRaylib(), bottom.ToRaylib(), bottom.ToRaylib(), top.ToRaylib());

    public void FillCircle(Vector2 center, float radius, Color c)
    {
        if (radius > 0)
        {
            Raylib.DrawCircleSector(center, radius, 0, 360, SmoothSegments, c.ToRaylib());
        }
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) => Raylib.DrawLineEx(a, b, thickness, c.ToRaylib());

    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint)
    {
        if (textures.Get(texture) is { } gpu)
        {
            Raylib.DrawTexturePro(gpu, source.ToRaylib(), dest.ToRaylib(), Vector2.Zero, 0, tint.ToRaylib());
        }
    }

    public void DrawText(FontStyle font, string text, Vector2 topLeft, float size, Color c) =>
        fonts[font].Draw(text, topLeft, size, c.ToRaylib());

    public Vector2 MeasureText(FontStyle font, string text, float size) => fonts.MeasureText(font, text, size);

    /// <summary>Clips further drawing to the rectangle, within any clip already in force.</summary>
    public void PushClip(RectF r)
    {
        var clip = clips.TryPeek(out var outer) ? outer.Intersect(r) : r;
        clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (!clips.TryPop(out _))
        {
            return;
        }

        if (clips.TryPeek(out var outer))
        {
            Scissor(outer);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Drops clips a frame left open, so the next frame starts unclipped.</summary>
    public void ResetClips()
    {
        if (clips.Count == 0)
        {
            return;
        }

        clips.Clear();
        Raylib.EndScissorMode();
    }

    // raylib's roundness is the corner radius as a fraction of half the shorter side.
    private static float Roundness(RectF r, float radius) => Math.Clamp(2 * radius / Math.Min(r.Width, r.Height), 0, 1);

    private static void Scissor(RectF r)
    {
        var x = (int)MathF.Round(r.X);
        var y = (int)MathF.Round(r.Y);
        var right = (int)MathF.Round(r.XMax);
        var bottom = (int)MathF.Round(r.YMax);
        Raylib.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}
