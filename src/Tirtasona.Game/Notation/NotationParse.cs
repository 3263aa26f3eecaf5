namespace Tirtasona.Notation;

/// <summary>A parsed melody: one entry per beat, the piece struck on it or <see cref="NumberNotation.Rest"/>; or the first error.</summary>
public sealed record NotationParse(IReadOnlyList<int> Beats, NotationError? Error)
{
    public bool Ok => Error == null;

    public int NoteCount => Beats.Count(b => b != NumberNotation.Rest);
}
