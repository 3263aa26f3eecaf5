using System.Globalization;
using Tirtasona.Notation;
using Tirtasona.Scenes.Art;
using Tirtasona.Songs;

namespace Tirtasona.Scenes.Notation;

/// <summary>
/// Shows a song's bars in number notation, a page of bars at a time, with the note being played marked: the
/// page turns as the song moves on. Each cell is a digit with the octave's dot above or below it.
/// </summary>
public sealed class NotationBarsView : Component
{
    public IPlayingSong? Source;

    /// <summary>Hides the whole view while nothing is played.</summary>
    public bool HideWhenIdle;

    public SceneObject? Content;
    public List<Cell> Cells = new();

    /// <summary>The bar lines of a page in reading order, one before each bar but the first of a row.</summary>
    public List<Image> BarLines = new();

    public int BarsPerRow = 1;
    public Color Ink = Palette.Cream;
    public Color RestInk = Palette.CreamDim;
    public Color PlayingInk = Palette.WoodDark;
    public Color PlayingFill = Palette.Gold;

    private static readonly string[] Digits = [.. Enumerable.Range(0, 10).Select(d => d.ToString(CultureInfo.InvariantCulture))];

    private Tutorial? shownSong;
    private SongNotation? notation;
    private NotationNote[] notes = [];
    private bool drawn;

    /// <summary>One beat's place: its mark, digit and octave dots.</summary>
    public sealed record Cell(Image Mark, Text Digit, Image High, Image Low);

    public int BeatsShown => Cells.Count;

    /// <summary>The first beat on the page now shown.</summary>
    public int FirstBeat { get; private set; }

    /// <summary>The cell marked as playing, or −1.</summary>
    public int PlayingCell { get; private set; } = -1;

    protected override void LateUpdate()
    {
        var song = Source?.PlayingSong;
        Content?.SetActive(!HideWhenIdle || song != null);
        var changed = song != shownSong || !drawn;
        if (song != shownSong)
        {
            shownSong = song;
            notation = song == null ? null : SongNotation.Of(song);
            notes = song == null || Source == null ? [] : NotationScale.Notes(Source.PlayingKind);
        }
        var slot = notation?.SlotAt(Source?.PlayingSongTime ?? double.NegativeInfinity) ?? -1;
        var beat = slot >= 0 ? notation!.Slots[slot].Beat : 0;
        var page = Math.Max(1, BeatsShown);
        var first = beat / page * page;
        var playing = slot >= 0 ? beat - first : -1;
        // The cells change only when the page or the marked note does.
        if (changed || first != FirstBeat || playing != PlayingCell)
        {
            FirstBeat = first;
            PlayingCell = playing;
            Show(notation);
            drawn = true;
        }
    }

    private void Show(SongNotation? song)
    {
        var beats = song == null ? 0 : song.BarCount * NumberNotation.BeatsPerBar;
        for (var c = 0; c < Cells.Count; c++)
        {
            var cell = Cells[c];
            var at = song?.At(FirstBeat + c);
            var playing = c == PlayingCell;
            var note = at != null && at.Pieces[0] >= 0 && at.Pieces[0] < notes.Length ? notes[at.Pieces[0]] : (NotationNote?)null;
            cell.Digit.Value = FirstBeat + c >= beats ? "" : at == null ? "." : note is { } n ? Digits[n.Digit] : "?";
            cell.Digit.Color = playing ? PlayingInk : at == null ? RestInk : Ink;
            cell.Mark.SceneObject.SetActive(playing);
            cell.High.SceneObject.SetActive(note is { Octave: > 0 });
            cell.Low.SceneObject.SetActive(note is { Octave: < 0 });
            cell.High.Color = cell.Low.Color = cell.Digit.Color;
        }
        var bars = song?.BarCount ?? 0;
        var firstBar = FirstBeat / NumberNotation.BeatsPerBar;
        for (var l = 0; l < BarLines.Count; l++)
        {
            // Line l stands before bar l + 1 + l / (BarsPerRow − 1) of the page, counting the rows' first bars.
            var bar = l + 1 + l / Math.Max(1, BarsPerRow - 1);
            BarLines[l].SceneObject.SetActive(firstBar + bar < bars);
        }
    }
}
