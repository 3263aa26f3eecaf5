using Tirtasona.Desktop.Audio;
using Tirtasona.Engine.Audio;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.TestSupport;

/// <summary>
/// A song as the sound pool plays it on an instrument, and how far from the song's own times its notes landed in a
/// recording of it: each note found where its sound starts (<see cref="NoteOnsets"/>), measured from the first.
/// </summary>
public static class SongTake
{
    public const int Rate = NoteOnsets.Rate;

    /// <summary>How a piece's streams end, as its sound sources are set: faded by the next note or a stop, or trimmed past two.</summary>
    public sealed record Voicing(bool Stoppable, float FadeSeconds, bool Loop, bool Held);

    /// <summary>The onset errors of every note found, in milliseconds, the error of the span from first to last note, and the notes not found.</summary>
    public sealed record Result(double[] OnsetErrorsMs, double DurationErrorMs, int Missing);

    /// <summary>The sound file of a piece, as the instrument builders name them.</summary>
    public static string PieceFile(GamelanType type, int piece) =>
        $"{type.ToString().ToLowerInvariant()}_{(type == GamelanType.Gendang ? GendangBuilder.Strokes[piece] : (piece + 1).ToString())}.ogg";

    /// <summary>Where the song's notes are in the recording (its left channel), against the song's times.</summary>
    public static Result Measure(float[] left, Tutorial song, GamelanType type, Voicing voicing, OfflineRenderer renderer, float level = 1)
    {
        var notes = song.Sounds.Select(n => (Time: (double)SongTime.ParseOrZero(n.T), Piece: n.Id)).OrderBy(n => n.Time).ToList();
        if (notes.Count == 0)
        {
            return new Result([], 0, 0);
        }

        var at = notes.Select(n => (int)Math.Round((n.Time - notes[0].Time) * Rate)).ToArray();
        var stops = voicing.Held ? new NoteStops(song) : null;
        var longest = voicing.Loop ? notes.Select(n => (stops?.Next(n.Piece, n.Time) ?? n.Time) - n.Time).Append(0).Max() + 1 : 0;
        stops = voicing.Held ? new NoteStops(song) : null;
        var sounds = notes.Select(n => n.Piece).Distinct().ToDictionary(p => p, p => Left(renderer.Render(
            [new RenderEvent(0, PieceFile(type, p), Loop: voicing.Loop, StopTime: voicing.Loop ? longest : null)])));
        var ends = Ends(notes, at, voicing, stops, level);

        var first = NoteOnsets.FindAll(left, [new NoteOnsets.Note(NoteOnsets.FirstSound(left), sounds[notes[0].Piece])], Rate / 20, level)[0];
        var found = NoteOnsets.FindAll(left, [.. notes.Select((n, k) => new NoteOnsets.Note(first + at[k], sounds[n.Piece], ends[k].After, ends[k].Fade))], Rate / 40, level);
        var errors = found.Select((f, k) => (f, k)).Where(p => p.f >= 0).Select(p => (p.f - first - at[p.k]) * 1000.0 / Rate).ToArray();
        var duration = found[^1] < 0 || found[0] < 0 ? double.NaN : (found[^1] - found[0] - at[^1]) * 1000.0 / Rate;
        return new Result(errors, duration, found.Count(f => f < 0));
    }

    /// <summary>
    /// Where each note's stream fades out, in frames after its onset, and over how many: on a stoppable source at the
    /// next note of its piece (or its stop, where the instrument is held), over the source's fade; on any other at the
    /// second next note of its piece, over the pool's stop fade.
    /// </summary>
    private static (int? After, int Fade)[] Ends(List<(double Time, int Piece)> notes, int[] at, Voicing voicing, NoteStops? stops, float level)
    {
        var fade = Math.Max(Mixer.StopFadeFrames, (int)(level * voicing.FadeSeconds * Rate));
        var ends = new (int? After, int Fade)[notes.Count];
        for (var k = 0; k < notes.Count; k++)
        {
            var later = Enumerable.Range(k + 1, notes.Count - k - 1).Where(j => notes[j].Piece == notes[k].Piece).Take(2).ToList();
            int? end = null;
            if (voicing.Stoppable && later.Count > 0)
            {
                end = at[later[0]] - at[k];
            }
            else if (!voicing.Stoppable && later.Count > 1)
            {
                end = at[later[1]] - at[k];
            }

            if (stops?.Next(notes[k].Piece, notes[k].Time) is { } stop)
            {
                var after = (int)Math.Round((stop - notes[k].Time) * Rate);
                end = end is { } e ? Math.Min(e, after) : after;
            }

            ends[k] = (end, voicing.Stoppable ? fade : Mixer.StopFadeFrames);
        }

        return ends;
    }

    private static float[] Left(float[] stereo)
    {
        var left = new float[stereo.Length / 2];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = stereo[2 * i];
        }

        return left;
    }
}
