using NAudio.Midi;
using Tirtasona.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.Notation;

/// <summary>
/// Writes a song as a format-1 MIDI file: a tempo track with the song's beat as its tempo, and one note track in
/// which every piece has its own channel, set once to the nearest MIDI note's pitch bend that makes the piece
/// exact, so a notation or sequencer program shows the notes and plays them at the instrument's own tuning.
/// </summary>
public static class MidiExport
{
    public const int TicksPerQuarter = 960;
    public const int Velocity = 100;

    /// <summary>The tempo range written: within it a tick is short enough that every time comes back within a millisecond.</summary>
    public const int MinBpm = 40;
    public const int MaxBpm = 300;

    /// <summary>Notes on the drum channel would lose their pitch, so it is left out of the channels given to pieces.</summary>
    public const int DrumChannel = 10;

    public static string ExportPath(string dataRoot, Tutorial song, DateTime when) =>
        Path.ChangeExtension(SongExport.ExportPath(dataRoot, song, when), ".mid");

    /// <summary>The channel (1 to 16) of a piece; there are pieces enough for fifteen.</summary>
    public static int Channel(int piece) => piece + 1 < DrumChannel ? piece + 1 : piece + 2;

    /// <summary>The General MIDI sound nearest each instrument, for programs that play the file.</summary>
    public static int Program(GamelanType kind) => kind switch
    {
        GamelanType.Saron => 9, // glockenspiel
        GamelanType.Bonang => 11, // vibraphone
        GamelanType.Gendang => 116, // taiko drum
        GamelanType.Angklung => 12, // marimba
        GamelanType.Karinding => 108, // kalimba
        _ => 14, // tubular bells
    };

    public static int Bpm(Tutorial song) => Math.Clamp((int)Math.Round(60 / SongNotation.Of(song).Beat), MinBpm, MaxBpm);

    /// <summary>Writes the file; notes naming a piece the instrument lacks are left out and counted.</summary>
    public static void Write(Tutorial song, GamelanType kind, bool held, Stream into, out int skipped)
    {
        var pieces = PieceTuning.Hz(kind);
        var microsPerQuarter = (int)Math.Round(60_000_000.0 / Bpm(song));
        var ticksPerSecond = TicksPerQuarter * 1_000_000.0 / microsPerQuarter;
        long Tick(double seconds) => (long)Math.Round(Math.Max(0, seconds) * ticksPerSecond);

        var events = new MidiEventCollection(1, TicksPerQuarter);
        events.AddTrack();
        events.AddTrack();
        events.AddEvent(new TextEvent(song.Name, MetaEventType.SequenceTrackName, 0), 0);
        events.AddEvent(new TempoEvent(microsPerQuarter, 0), 0);
        events.AddEvent(new TimeSignatureEvent(0, NumberNotation.BeatsPerBar, 2, 24, 8), 0);
        events.AddEvent(new TextEvent(kind.ToString(), MetaEventType.SequenceTrackName, 0), 1);
        for (var p = 0; p < pieces.Length; p++)
        {
            var channel = Channel(p);
            var (_, bend) = MidiPitch.ToMidi(MidiPitch.Cents(pieces[p]));
            events.AddEvent(new PatchChangeEvent(0, channel, Program(kind)), 1);
            // Bend range: registered parameter 0, then the data entry in semitones and cents.
            events.AddEvent(new ControlChangeEvent(0, channel, (MidiController)101, 0), 1);
            events.AddEvent(new ControlChangeEvent(0, channel, (MidiController)100, 0), 1);
            events.AddEvent(new ControlChangeEvent(0, channel, (MidiController)6, MidiPitch.BendRangeCents / 100), 1);
            events.AddEvent(new ControlChangeEvent(0, channel, (MidiController)38, 0), 1);
            events.AddEvent(new PitchWheelChangeEvent(0, channel, bend), 1);
        }

        var beatTicks = (long)TicksPerQuarter;
        var notes = Notes(song, pieces.Length, held, out skipped);
        long last = 0;
        foreach (var (piece, start, stop, next) in notes)
        {
            var on = Tick(start);
            var off = stop is { } s ? Tick(s) : on + beatTicks;
            // A note ends before the same piece sounds again, so the two never overlap on one channel.
            if (next is { } again)
            {
                off = Math.Min(off, Tick(again) - 1);
            }

            off = Math.Max(off, on + 1);
            var (note, _) = MidiPitch.ToMidi(MidiPitch.Cents(pieces[piece]));
            var noteOn = new NoteOnEvent(on, Channel(piece), note, Velocity, (int)(off - on));
            events.AddEvent(noteOn, 1);
            events.AddEvent(noteOn.OffEvent!, 1);
            last = Math.Max(last, off);
        }
        events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, 0), 0);
        events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, last), 1);
        events.PrepareForExport();
        MidiFile.Export(into, events);
    }

    /// <summary>The notes in time order with their stops (on held instruments) and the start of the same piece's next note.</summary>
    private static List<(int Piece, double Start, double? Stop, double? Next)> Notes(Tutorial song, int pieces, bool held, out int skipped)
    {
        var stops = held ? new NoteStops(song) : null;
        var notes = new List<(int Piece, double Start, double? Stop, double? Next)>(song.Sounds.Count);
        skipped = 0;
        foreach (var node in song.Sounds.OrderBy(n => SongTime.ParseOrZero(n.T)))
        {
            if (node.Id < 0 || node.Id >= pieces)
            {
                skipped++;
                continue;
            }
            var start = (double)SongTime.ParseOrZero(node.T);
            notes.Add((node.Id, start, stops?.Next(node.Id, start), null));
        }
        var following = new Dictionary<int, double>();
        for (var n = notes.Count - 1; n >= 0; n--)
        {
            var note = notes[n];
            notes[n] = note with { Next = following.TryGetValue(note.Piece, out var next) ? next : null };
            following[note.Piece] = note.Start;
        }
        return notes;
    }
}
