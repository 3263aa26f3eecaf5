using System.Numerics;

namespace Tirtasona.Practice;

/// <summary>
/// How each piece was played over the song's time: a point per piece, higher the earlier it was played and lower
/// the later, coloured by its judgement, over a band that marks the best window around the centre line. A piece that fell through sits on
/// the bottom edge, since it was never played. Plays further off than <see cref="Range"/> sit on the edges.
/// </summary>
public sealed class AccuracyChart : Graphic
{
    public Color BestColor = Color.White;
    public Color OtherColor = Color.White;
    public Color MissedColor = Color.White;
    public Color WindowColor = Color.White.WithAlpha(0.12f);
    public Color AxisColor = Color.White.WithAlpha(0.4f);

    /// <summary>Seconds early (top edge) and late (bottom edge) the chart shows.</summary>
    public float Range = 0.5f;

    /// <summary>The best window's edges in seconds, before and after the piece's centre crosses the line.</summary>
    public (float Early, float Late) Window;

    private IReadOnlyList<PiecePlay> plays = [];
    private float length;

    public IReadOnlyList<PiecePlay> Plays
    {
        get => plays;
        set
        {
            plays = value;
            length = value.Count == 0 ? 0 : value.Max(p => p.SongTime);
        }
    }

    /// <summary>Where a play lies in a chart of the given rectangle (y downwards).</summary>
    public Vector2 PointFor(PiecePlay play, RectF rect)
    {
        var across = length <= 0 ? 0.5f : Math.Clamp(play.SongTime / length, 0, 1);
        var early = Math.Clamp(play.Early ?? -Range, -Range, Range);
        return new(rect.X + across * rect.Width, YFor(early, rect));
    }

    public override void Draw(DrawContext ctx, RectF screenRect)
    {
        var r = ctx.Renderer;
        Color Faded(Color c) => c.WithAlpha(c.A * ctx.Alpha);
        var top = YFor(Window.Early, screenRect);
        r.FillRect(new RectF(screenRect.X, top, screenRect.Width, YFor(-Window.Late, screenRect) - top), Faded(WindowColor));
        var centre = YFor(0, screenRect);
        r.DrawLine(new(screenRect.X, centre), new(screenRect.XMax, centre), ctx.Scale, Faded(AxisColor));
        r.DrawLine(new(screenRect.X, screenRect.Y), new(screenRect.X, screenRect.YMax), 2 * ctx.Scale, Faded(AxisColor));

        var radius = (plays.Count > 200 ? 3 : 5) * ctx.Scale;
        foreach (var play in plays)
        {
            var colour = play.Judgement switch
            {
                PlayJudgement.Best => BestColor,
                PlayJudgement.Other => OtherColor,
                _ => MissedColor,
            };
            r.FillCircle(PointFor(play, screenRect), radius, Faded(colour));
        }
    }

    private float YFor(float early, RectF rect) => rect.Y + (Range - early) / (2 * Range) * rect.Height;
}
