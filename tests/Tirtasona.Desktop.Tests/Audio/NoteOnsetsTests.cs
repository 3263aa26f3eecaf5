using Tirtasona.Desktop.Audio;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

/// <summary>The onset finder the playback checks rely on: it must find overlapping notes to the frame.</summary>
public sealed class NoteOnsetsTests
{
    [Fact]
    public void Overlapping_ringing_notes_and_chords_are_found_on_their_exact_frames()
    {
        var renderer = new OfflineRenderer(new ClipLibrary(Assets.SoundsFolder, new ListLog()));
        var random = new Random(3);
        // Saron notes every 0.2 s, each up to 15 ms off its place, and a chord of three after them.
        List<(double Place, double Time, int Piece)> notes = [.. Enumerable.Range(0, 12)
            .Select(i => (0.3 + 0.2 * i, 0.3 + 0.2 * i + random.Next(-720, 720) / 48000.0, 1 + i % 7))];
        notes.AddRange([(2.7, 2.7, 2), (2.7, 2.7, 5), (2.7, 2.7, 7)]);
        // Every third note is stopped 0.12 s in, fading over the pool's 5 ms: what it leaves must not hide the next.
        int? Ends(int i) => i % 3 == 2 && i < 12 ? 5760 : null;
        var left = Signals.Left(renderer.Render([.. notes.Select((n, i) => new RenderEvent(n.Time, $"saron_{n.Piece}.ogg", StopTime: Ends(i) is { } e ? n.Time + e / 48000.0 : null))]));
        var sounds = Enumerable.Range(1, 7).ToDictionary(p => p, p => Signals.Left(renderer.Render([new RenderEvent(0, $"saron_{p}.ogg")])));

        Assert.InRange(NoteOnsets.FirstSound(left) - (int)Math.Round(notes[0].Time * 48000), -240, 240);
        // To the frame; a chord's notes within a quarter of a millisecond, as their sum passes the mark before each alone would.
        var found = NoteOnsets.FindAll(left, [.. notes.Select(n => new NoteOnsets.Note((int)Math.Round(n.Place * 48000), sounds[n.Piece], Ends(notes.IndexOf(n)), Mixer.StopFadeFrames))], 48000 * 25 / 1000);
        var errors = notes.Select((n, i) => found[i] - (int)Math.Round(n.Time * 48000)).ToList();
        Assert.All(errors[..12], e => Assert.Equal(0, e));
        Assert.All(errors[12..], e => Assert.InRange(e, -12, 12));
    }
}
