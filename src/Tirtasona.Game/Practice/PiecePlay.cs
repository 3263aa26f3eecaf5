namespace Tirtasona.Practice;

/// <summary>
/// How one piece of the song was played: its note's time in the song, how early the play came (seconds of the
/// track, positive early, negative late; none for a piece that fell through) and the judgement it got.
/// </summary>
public readonly record struct PiecePlay(float SongTime, float? Early, PlayJudgement Judgement);
