namespace Tirtasona.Practice;

/// <summary>How a piece left the track: played in its best window, played outside it, or fallen through unplayed.</summary>
public enum PlayJudgement
{
    Best,
    Other,
    Missed,
}

public static class PlayJudgementTexts
{
    public const string Best = "Tepat!";
    public const string Other = "Kurang tepat";
    public const string Missed = "Lewat";

    public static string Text(this PlayJudgement judgement) => judgement switch
    {
        PlayJudgement.Best => Best,
        PlayJudgement.Other => Other,
        _ => Missed,
    };
}
