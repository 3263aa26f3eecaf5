namespace Tirtasona.TestSupport;

/// <summary>
/// Finds where known notes start in a recording. Notes are taken in time order, and each one found is taken away
/// from the recording (its own sound as the mixer renders it, at the level it was played, from its onset, faded out
/// where it was ended), so what rings on from earlier notes is gone and what is left is quiet until the next note
/// starts: its onset is where what is left first passes a small share of that note's opening peak, less where its
/// sound alone passes it.
/// </summary>
public static class NoteOnsets
{
    /// <summary>
    /// One note: the frame it is expected on, its sound as the mixer renders it (looped as far as it may sound, where
    /// it loops), and, where it is ended, how many frames after its onset its fade begins and how long the fade is.
    /// </summary>
    public sealed record Note(int Expected, float[] Sound, int? EndsAfter = null, int FadeFrames = 0);

    public const int Rate = 48000;

    /// <summary>How much of a sound's opening sets its peak.</summary>
    private const int Opening = Rate / 20;

    /// <summary>The share of a note's opening peak that marks its start.</summary>
    private const float Share = 0.05f;

    /// <summary>
    /// The onset frame of each note, in the order given (which must be the notes' order in time): each is looked for
    /// from <paramref name="search"/> frames before its expected frame to as many after, or −1 where it is not there.
    /// </summary>
    public static int[] FindAll(float[] mono, IReadOnlyList<Note> notes, int search, float level = 1)
    {
        var left = (float[])mono.Clone();
        var found = new int[notes.Count];
        for (var n = 0; n < notes.Count; n++)
        {
            var (expected, sound, endsAfter, fadeFrames) = notes[n];
            var threshold = Share * level * Peak(sound);
            var lead = Crossing(sound, 0, sound.Length, threshold / level);
            var crossing = Crossing(left, Math.Max(0, expected - search + lead), Math.Min(left.Length, expected + search + lead + 1), threshold);
            found[n] = crossing < 0 ? -1 : crossing - lead;
            if (found[n] >= 0)
            {
                var end = endsAfter is { } e ? Math.Min(sound.Length, e + fadeFrames) : sound.Length;
                for (var k = 0; k < end && found[n] + k < left.Length; k++)
                {
                    // The pool's fade steps the gain down before each frame, from the frame the note ends on.
                    var gain = endsAfter is { } from && k >= from ? Math.Max(0f, 1 - (k - from + 1) / (float)fadeFrames) : 1f;
                    left[found[n] + k] -= level * gain * sound[k];
                }
            }
        }

        return found;
    }

    /// <summary>The first 5 ms block whose level passes the threshold: where the first sound of a quiet recording begins.</summary>
    public static int FirstSound(float[] mono, float threshold = 0.005f)
    {
        const int block = Rate / 200;
        for (var at = 0; at + block <= mono.Length; at += block)
        {
            double sum = 0;
            for (var i = at; i < at + block; i++)
            {
                sum += mono[i] * mono[i];
            }

            if (Math.Sqrt(sum / block) > threshold)
            {
                return at;
            }
        }

        return -1;
    }

    private static float Peak(float[] sound)
    {
        var peak = 0f;
        for (var k = 0; k < Math.Min(Opening, sound.Length); k++)
        {
            peak = Math.Max(peak, Math.Abs(sound[k]));
        }

        return peak;
    }

    private static int Crossing(float[] samples, int from, int to, float threshold)
    {
        for (var i = from; i < to; i++)
        {
            if (Math.Abs(samples[i]) > threshold)
            {
                return i;
            }
        }

        return -1;
    }
}
