using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>
/// Sizes its object to the text it holds, up to <see cref="MaxWidth"/>: a short message gets a small box rather than
/// two short lines in a wide one. Its placement keeps its anchor (a toast at the bottom centre stays there).
/// </summary>
public sealed class FitToText : Component
{
    private (string, float, FontStyle)? fitted;

    public Text? Target { get; set; }

    public float MaxWidth { get; set; } = 720;

    public float MinWidth { get; set; } = 200;

    /// <summary>The box grows to this many lines at most; the text's own ellipsis ends a longer one.</summary>
    public int MaxLines { get; set; } = 2;

    /// <summary>Room around the text on the left and right, and above and below.</summary>
    public Vector2 Padding { get; set; } = new(24, 10);

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (Target == null || fitted == (Target.Value, Target.Size, Target.Font))
        {
            return;
        }

        fitted = (Target.Value, Target.Size, Target.Font);
        var measured = Host.Backend.Text.MeasureText(Target.Font, Target.Value, Target.Size);
        // A pixel to spare: scaled to the window, the text's inset box can come out a hair narrower than the text
        // measured, which would break an exact fit's line and end it in an ellipsis.
        var width = Math.Clamp(measured.X + 2 * Padding.X + 1, MinWidth, MaxWidth);
        var lines = Math.Min(MaxLines, TextLayout.WrapRanges(Host.Backend.Text, Target.Font, Target.Value, Target.Size, Target.Wrap ? width - 2 * Padding.X : 0).Count);
        SceneObject.Rect.SizeDelta = new Vector2(width, lines * Target.Size * Target.LineSpacing + 2 * Padding.Y);
    }
}
