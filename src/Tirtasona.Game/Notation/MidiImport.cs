using NAudio.Midi;
using Tirtasona.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.Notation;

/// <summary>
/// Reads a standard MIDI file (format 0 or 1) into a song for one instrument: the track with the most notes, or
/// the one asked for; each note on the instrument's piece of the nearest pitch, folded by octaves into its
/// range; on held instruments the note-offs become stop events. Damaged files are refused with their reason;
/// files past the size cap are refused, songs past the note or time cap are cut there, and the summary says so.
/// </summary>
public static class MidiImport
{
    public const int MaxFileBytes = 1024 * 1024;
    public const int MaxNotes = 5000;
    public const double MaxSeconds = 3600;

    private const string NoNotes = "Berkas MIDI ini tidak berisi nada.";

    public static readonly string TooLarge = $"Berkas MIDI terlalu besar: lebih dari {MaxFileBytes / (1024 * 1024)} MB.";

    /// <summary>A note whose nearest piece lies further than this from its pitch is counted as not in the instrument's tuning.</summary>
    public const double OutOfTuneCents = 60;

    /// <summary>What a held note lasts when the file never ends it.</summary>
    public const double UnendedSeconds = 1;

    /// <summary>The tracks of a readable file with the number of notes in each, for the user's choice.</summary>
    public sealed record Tracks(int[] NoteCounts, string? Problem)
    {
        public int Busiest => NoteCounts.Length == 0 ? -1 : Array.IndexOf(NoteCounts, NoteCounts.Max());
    }

    public static Tracks ReadTracks(byte[] file)
    {
        if (Open(file, out var problem) is not { } midi)
        {
            return new Tracks([], problem);
        }

        var counts = NoteCounts(midi);
        return counts.Sum() == 0 ? new Tracks(counts, NoNotes) : new Tracks(counts, null);
    }

    /// <summary>
    /// The song, or null and the reason; a track of −1 takes the one with the most notes. The song is named after
    /// the file's sequence name, or the given name when the file has none.
    /// </summary>
    public static Tutorial? Read(byte[] file, GamelanType kind, bool held, int track, string name, out string notice)
    {
        if (Open(file, out var problem) is not { } midi)
        {
            notice = problem!;
            return null;
        }

        var counts = NoteCounts(midi);
        if (counts.Sum() == 0)
        {
            notice = NoNotes;
            return null;
        }
        if (track < 0)
        {
            track = Array.IndexOf(counts, counts.Max());
        }
        if (track >= counts.Length || counts[track] == 0)
        {
            notice = track >= counts.Length ? "Trek itu tidak ada di berkas ini." : $"Trek {track + 1} tidak berisi nada.";
            return null;
        }

        var clock = new TempoMap(midi);
        var pieceCents = PieceTuning.Hz(kind).Select(MidiPitch.Cents).ToArray();
        var bends = Enumerable.Repeat(MidiPitch.BendCentre, 17).ToArray();
        var notes = new List<(int Piece, double Start, double Stop, bool Folded, bool OutOfTune)>();
        var late = 0;
        foreach (var e in midi.Events[track])
        {
            if (e is PitchWheelChangeEvent wheel)
            {
                bends[wheel.Channel] = wheel.Pitch;
                continue;
            }
            if (e is not NoteOnEvent on || !IsNoteStart(on))
            {
                continue;
            }
            var start = clock.Seconds(on.AbsoluteTime);
            if (start > MaxSeconds)
            {
                late++;
                continue;
            }
            var (piece, octaves, off) = MidiPitch.Nearest(MidiPitch.FromMidi(on.NoteNumber, bends[on.Channel]), pieceCents);
            var stop = on.OffEvent is { } end ? clock.Seconds(end.AbsoluteTime) : start + UnendedSeconds;
            notes.Add((piece, start, stop, octaves != 0, off > OutOfTuneCents));
        }

        notes = [.. notes.OrderBy(n => n.Start)];
        var capped = Math.Max(0, notes.Count - MaxNotes);
        if (capped > 0)
        {
            notes.RemoveRange(MaxNotes, capped);
        }

        var title = midi.Events[0].OfType<TextEvent>().FirstOrDefault(t => t.MetaEventType == MetaEventType.SequenceTrackName)?.Text.Trim() ?? "";
        title = SongFiles.ShortName(title.Length == 0 ? name : title);
        var song = new Tutorial { Name = title, Instrument = kind, IsDefault = false };
        foreach (var (piece, start, _, _, _) in notes)
        {
            song.InsertSound(piece, SongTime.Format((float)start));
        }
        if (held)
        {
            foreach (var (piece, _, stop, _, _) in notes.OrderBy(n => n.Stop))
            {
                song.InsertStopSound(piece, SongTime.Format((float)stop));
            }
        }
        notice = Summary(kind, track, notes.Count, notes.Count(n => n.Folded), notes.Count(n => n.OutOfTune), late, capped);
        return song;
    }

    private static string Summary(GamelanType kind, int track, int notes, int folded, int outOfTune, int late, int capped)
    {
        var parts = new List<string> { $"{notes} nada diimpor dari trek {track + 1}." };
        if (folded > 0)
        {
            parts.Add($"{folded} nada dipindah oktafnya agar masuk jangkauan {kind}.");
        }
        if (outOfTune > 0)
        {
            parts.Add($"{outOfTune} nada tidak ada di laras {kind} dan diganti nada terdekat.");
        }
        if (capped > 0)
        {
            parts.Add($"Lagu dipotong pada {MaxNotes} nada; {capped} nada sisanya dibuang.");
        }
        if (late > 0)
        {
            parts.Add($"{late} nada setelah menit ke-{MaxSeconds / 60:0} dibuang.");
        }
        return string.Join(" ", parts);
    }

    private static int[] NoteCounts(MidiFile midi) => [.. Enumerable.Range(0, midi.Tracks).Select(t => midi.Events[t].Count(IsNoteStart))];

    private static bool IsNoteStart(MidiEvent e) => e is NoteOnEvent { Velocity: > 0 } && e.CommandCode == MidiCommandCode.NoteOn;

    private static MidiFile? Open(byte[] file, out string? problem)
    {
        if (file.Length > MaxFileBytes)
        {
            problem = TooLarge;
            return null;
        }

        problem = MidiCheck.Problem(file);
        if (problem != null)
        {
            return null;
        }

        try
        {
            return new MidiFile(new MemoryStream(file, writable: false), strictChecking: false);
        }
        // The check above lets only well-formed files through; anything the reader still finds wrong is its own word on damage.
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or IOException or ArgumentException or InvalidOperationException or OverflowException)
        {
            problem = "Berkas MIDI rusak dan tidak bisa dibaca.";
            return null;
        }
    }

    /// <summary>Ticks to seconds through every tempo change of the file (they may sit on any track).</summary>
    private sealed class TempoMap
    {
        private const int DefaultMicrosPerQuarter = 500_000;
        private readonly List<(long Tick, double Seconds, double SecondsPerTick)> changes = new();

        public TempoMap(MidiFile midi)
        {
            var tempos = midi.Events.SelectMany(t => t).OfType<TempoEvent>().OrderBy(t => t.AbsoluteTime).ToList();
            var perTick = DefaultMicrosPerQuarter / 1e6 / midi.DeltaTicksPerQuarterNote;
            changes.Add((0, 0, perTick));
            foreach (var tempo in tempos)
            {
                var (tick, seconds, rate) = changes[^1];
                changes.Add((tempo.AbsoluteTime, seconds + (tempo.AbsoluteTime - tick) * rate, tempo.MicrosecondsPerQuarterNote / 1e6 / midi.DeltaTicksPerQuarterNote));
            }
        }

        public double Seconds(long tick)
        {
            // The last change at or before the tick: a file may carry as many changes as notes.
            int lo = 0, hi = changes.Count - 1;
            while (lo < hi)
            {
                var mid = (lo + hi + 1) / 2;
                if (changes[mid].Tick <= tick)
                {
                    lo = mid;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            var (from, seconds, rate) = changes[lo];
            return seconds + (tick - from) * rate;
        }
    }
}
