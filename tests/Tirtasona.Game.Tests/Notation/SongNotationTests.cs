/*
 * Checks how recorded note times are laid out on a grid of beats and looked up again by time or by
 * beat.
 */
using Tirtasona.Notation;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Notation;

public sealed class SongNotationTests
{
    private static Tutorial Song(params (int Id, string T)[] notes)
    {
        var song = new Tutorial();
        foreach (var (id, t) in notes)
        {
            song.InsertSound(id, t);
        }
        return song;
    }

    [Fact]
    public void A_played_song_lies_on_the_grid_of_its_usual_step_with_rests_and_chords_in_their_beats()
    {
        // Played by hand, a little early and late, half a second a beat, one rest and a chord of two pieces.
        var notation = SongNotation.Of(Song((2, "1.010"), (4, "1.490"), (5, "2.020"), (1, "3.000"), (8, "3.010"), (0, "3.480")));

        Assert.InRange(notation.Beat, 0.45, 0.55);
        Assert.Equal(1.010, notation.Start, 3);
        // Beats are counted from the first note. The gap from 2.020 to 3.000 is about two steps,
        // so beat 3 is a rest, and the notes 0.01 s apart share beat 4.
        Assert.Equal([0, 1, 2, 4, 5], notation.Slots.Select(s => s.Beat));
        Assert.Equal([1, 8], notation.At(4)!.Pieces);
        Assert.Null(notation.At(3));
        Assert.Equal(2, notation.BarCount);
    }

    [Fact]
    public void The_slot_playing_is_the_last_to_have_started()
    {
        var notation = SongNotation.Of(Song((0, "0.500"), (1, "1.000"), (2, "2.000")));
        // Before the first note there is no slot, hence -1. A slot starts exactly on its time and
        // lasts until the next one; the last has no end.
        Assert.Equal([-1, 0, 0, 1, 1, 2], new[] { 0.2, 0.5, 0.9, 1.0, 1.9, 9 }.Select(notation.SlotAt));
    }

    [Fact]
    public void Notes_out_of_order_or_with_unreadable_times_still_lay_out()
    {
        // The note whose time cannot be read comes first, and the others follow by time, not by
        // insertion.
        var notation = SongNotation.Of(Song((3, "2.000"), (1, "x"), (2, "1.000")));
        Assert.Equal([1, 2, 3], notation.Slots.SelectMany(s => s.Pieces));
        Assert.Empty(SongNotation.Of(new Tutorial()).Slots);
    }
}
