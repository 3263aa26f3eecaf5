/*
 * Plots score against time as a staircase, scaled on each Draw so that the largest time and score
 * in Points fill the rectangle. Points must be in time order, because each one is joined to the
 * one before it.
 */
using System.Numerics;

namespace Tirtasona.Practice;

/// <summary>The points over the song's time as a rising step line over a baseline, drawn by the toolkit.</summary>
public sealed class ScoreChart : Graphic
{
    public Color LineColor = Color.White;
    public Color AxisColor = Color.White.WithAlpha(0.4f);

    public IReadOnlyList<Vector2> Points { get; set; } = [];

    public override void Draw(DrawContext ctx, RectF screenRect)
    {
        var r = ctx.Renderer;
        var thickness = 2 * ctx.Scale;
        var axis = AxisColor.WithAlpha(AxisColor.A * ctx.Alpha);
        r.DrawLine(new(screenRect.X, screenRect.YMax), new(screenRect.XMax, screenRect.YMax), thickness, axis);
        r.DrawLine(new(screenRect.X, screenRect.Y), new(screenRect.X, screenRect.YMax), thickness, axis);
        if (Points.Count == 0)
        {
            return;
        }

        // The floor of 1 keeps At from dividing by zero when all times or scores are 0. With a top
        // score of 50, a score of 25 lands halfway up.
        var maxTime = Math.Max(1, Points.Max(p => p.X));
        var maxScore = Math.Max(1, Points.Max(p => p.Y));
        Vector2 At(float time, float score) => new(
            screenRect.X + Math.Clamp(time / maxTime, 0, 1) * screenRect.Width,
            screenRect.YMax - score / maxScore * screenRect.Height);

        var line = LineColor.WithAlpha(LineColor.A * ctx.Alpha);
        var previous = At(0, 0);
        foreach (var p in Points)
        {
            var rise = At(p.X, p.Y);
            // The corner takes the new time but the old height: from (0, 0) to (4, 10) the line
            // runs flat to (4, 0), then climbs.
            var run = new Vector2(rise.X, previous.Y);
            r.DrawLine(previous, run, thickness, line);
            r.DrawLine(run, rise, thickness, line);
            r.FillCircle(rise, 3 * ctx.Scale, line);
            previous = rise;
        }
        r.DrawLine(previous, new(screenRect.XMax, previous.Y), thickness, line);
    }
}
