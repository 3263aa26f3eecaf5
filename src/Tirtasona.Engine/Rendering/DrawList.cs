/*
 * Records each IRenderer drawing call as one Command in a growing array, in call order. Replay
 * walks that array and makes the same calls on another renderer, while SameAs compares two lists
 * entry by entry. Clear starts a new recording, so it belongs before the first call of a frame.
 * Only measuring does not record: it is answered at once by the measurer given to the constructor,
 * because layout needs the result while the frame is being built.
 */
using System.Numerics;

namespace Tirtasona.Engine.Rendering;

/// <summary>
/// A frame's drawing calls, kept instead of drawn, so that a frame that would look exactly like the one on screen
/// need not be drawn at all, and one that differs is replayed into the real renderer. Reuses its storage.
/// </summary>
public sealed class DrawList(ITextMeasurer measurer) : IRenderer
{
    private Command[] commands = new Command[256];

    private enum Op : byte
    {
        Rect,
        RoundedRect,
        StrokeRoundedRect,
        Gradient,
        Circle,
        Line,
        Texture,
        Text,
        PushClip,
        PopClip,
    }

    public int Count { get; private set; }

    /// <summary>
    /// Only the count is reset. The array keeps its grown size, so later frames record without
    /// allocating until they exceed it; entries from Count on are stale and must not be read.
    /// </summary>
    public void Clear() => Count = 0;

    /// <summary>Whether both lists draw the same calls with the same values, textures at the same version.</summary>
    public bool SameAs(DrawList other)
    {
        if (other.Count != Count)
        {
            return false;
        }

        // Order counts as well as content: the same calls in another sequence can paint
        // differently, so entry i is compared only with entry i.
        for (var i = 0; i < Count; i++)
        {
            if (!commands[i].Same(other.commands[i]))
            {
                return false;
            }
        }
        return true;
    }

    public void Replay(IRenderer to)
    {
        for (var i = 0; i < Count; i++)
        {
            // Taken by reference because Command is a large struct that would otherwise be copied
            // for each entry.
            ref readonly var c = ref commands[i];
            switch (c.Op)
            {
                case Op.Rect: to.FillRect(c.A, c.C); break;
                case Op.RoundedRect: to.FillRoundedRect(c.A, c.F, c.C); break;
                case Op.StrokeRoundedRect: to.StrokeRoundedRect(c.A, c.F, c.G, c.C); break;
                case Op.Gradient: to.FillGradient(c.A, c.C, c.D); break;
                case Op.Circle: to.FillCircle(new Vector2(c.A.X, c.A.Y), c.F, c.C); break;
                // Undoes the packing in DrawLine: Width and Height of the rectangle hold the end
                // point's X and Y here, not a size.
                case Op.Line: to.DrawLine(new Vector2(c.A.X, c.A.Y), new Vector2(c.A.Width, c.A.Height), c.F, c.C); break;
                case Op.Texture: to.DrawTexture((Texture)c.Ref!, c.B, c.A, c.C); break;
                case Op.Text: to.DrawText(c.Font, (string)c.Ref!, new Vector2(c.A.X, c.A.Y), c.F, c.C); break;
                case Op.PushClip: to.PushClip(c.A); break;
                case Op.PopClip: to.PopClip(); break;
            }
        }
    }

    public void FillRect(RectF r, Color c) => Add(new Command { Op = Op.Rect, A = r, C = c });

    public void FillRoundedRect(RectF r, float radius, Color c) => Add(new Command { Op = Op.RoundedRect, A = r, F = radius, C = c });

    public void StrokeRoundedRect(RectF r, float radius, float thickness, Color c) =>
        Add(new Command { Op = Op.StrokeRoundedRect, A = r, F = radius, G = thickness, C = c });

    public void FillGradient(RectF r, Color top, Color bottom) => Add(new Command { Op = Op.Gradient, A = r, C = top, D = bottom });

    public void FillCircle(Vector2 center, float radius, Color c) =>
        Add(new Command { Op = Op.Circle, A = new RectF(center.X, center.Y, 0, 0), F = radius, C = c });

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) =>
        Add(new Command { Op = Op.Line, A = new RectF(a.X, a.Y, b.X, b.Y), F = thickness, C = c });

    /// <summary>
    /// The version is copied at recording time. If MarkChanged is called before the next frame,
    /// that frame's entry carries a higher number and SameAs returns false, though the texture
    /// object is the same.
    /// </summary>
    public void DrawTexture(Texture texture, RectF source, RectF dest, Color tint) =>
        Add(new Command { Op = Op.Texture, A = dest, B = source, C = tint, Ref = texture, Version = texture.Version });

    public void DrawText(FontStyle font, string text, Vector2 topLeft, float size, Color c) =>
        Add(new Command { Op = Op.Text, A = new RectF(topLeft.X, topLeft.Y, 0, 0), F = size, C = c, Ref = text, Font = font });

    public Vector2 MeasureText(FontStyle font, string text, float size) => measurer.MeasureText(font, text, size);

    public void PushClip(RectF r) => Add(new Command { Op = Op.PushClip, A = r });

    public void PopClip() => Add(new Command { Op = Op.PopClip });

    /// <summary>
    /// Doubles the array when it is full, so call 257 grows it from 256 to 512 entries.
    /// </summary>
    private void Add(in Command c)
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        commands[Count++] = c;
    }

    /// <summary>
    /// One shape for all calls, with fields reused by kind: F is a radius, a line's thickness or a
    /// text size, and G is only the stroke's thickness. Fields a call does not use stay at their
    /// defaults, which lets Same compare all of them whatever the kind. A new field must be added
    /// to Same too, or changes in it would go unnoticed.
    /// </summary>
    private struct Command
    {
        public Op Op;
        public FontStyle Font;
        public RectF A;
        public RectF B;
        public Color C;
        public Color D;
        public float F;
        public float G;
        public object? Ref;
        public int Version;

        // A text compares by its characters, a texture by identity and version: its pixels may change in place.
        public readonly bool Same(in Command o) =>
            Op == o.Op && Font == o.Font && A == o.A && B == o.B && C == o.C && D == o.D && F.Equals(o.F) && G.Equals(o.G) &&
            Version == o.Version && (ReferenceEquals(Ref, o.Ref) || (Ref is string s && s == o.Ref as string));
    }
}
