using System.Buffers.Binary;
using NAudio.Midi;
using Tirtasona.Instruments;
using Tirtasona.Notation;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Notation;

/// <summary>MIDI files for the tests: written by the export, by NAudio's own writer, or byte by byte.</summary>
internal static class MidiFiles
{
    public static byte[] Export(Tutorial song, GamelanType kind, bool held = false)
    {
        using var stream = new MemoryStream();
        MidiExport.Write(song, kind, held, stream, out _);
        return stream.ToArray();
    }

    /// <summary>
    /// A file made as another program would: NAudio's writer, quarter notes at a tempo. In format 1 the tempo has a
    /// track of its own and each note list one after it; in format 0 everything is in the one track.
    /// </summary>
    public static byte[] Written(int format, int bpm, params int[][] tracks)
    {
        const int ppq = 480;
        var events = new MidiEventCollection(format, ppq);
        events.AddTrack();
        events.AddEvent(new TempoEvent(60_000_000 / bpm, 0), 0);
        var first = format == 0 ? 0 : 1;
        for (var t = 0; t < tracks.Length; t++)
        {
            if (format == 1)
            {
                events.AddTrack();
            }

            for (var k = 0; k < tracks[t].Length; k++)
            {
                var on = new NoteOnEvent(k * ppq, 1 + t, tracks[t][k], 90, ppq / 2);
                events.AddEvent(on, first + t);
                events.AddEvent(on.OffEvent!, first + t);
            }
        }
        for (var t = 0; t < events.Tracks; t++)
        {
            events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, tracks.Max(n => n.Length) * ppq), t);
        }
        events.PrepareForExport();
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        return stream.ToArray();
    }

    public static Tutorial Song(params (int Id, string T)[] notes)
    {
        var song = new Tutorial { Name = "Uji" };
        foreach (var (id, t) in notes)
        {
            song.InsertSound(id, t);
        }
        return song;
    }

    public static byte[] Header(int format, int tracks, int division = 480)
    {
        var header = new byte[14];
        "MThd"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 6);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(8), (ushort)format);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(10), (ushort)tracks);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(12), (ushort)division);
        return header;
    }

    /// <summary>A track chunk; the stated length is the body's unless another is given.</summary>
    public static byte[] Track(byte[] body, uint? statedLength = null)
    {
        var chunk = new byte[8 + body.Length];
        "MTrk"u8.CopyTo(chunk);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(4), statedLength ?? (uint)body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    public static readonly byte[] EndOfTrack = [0x00, 0xFF, 0x2F, 0x00];

    /// <summary>Note-ons of middle C, a tick apart, in running status, each followed by its note-off (a note-on of velocity 0).</summary>
    public static byte[] ManyNotes(int count)
    {
        var body = new byte[3 + count * 6 - 1 + EndOfTrack.Length];
        var i = 0;
        body[i++] = 0x00;
        body[i++] = 0x90;
        body[i++] = 0x3C;
        body[i++] = 0x40;
        body[i++] = 0x01;
        body[i++] = 0x3C;
        body[i++] = 0x00;
        for (var n = 1; n < count; n++)
        {
            body[i++] = 0x01;
            body[i++] = 0x3C;
            body[i++] = 0x40;
            body[i++] = 0x01;
            body[i++] = 0x3C;
            body[i++] = 0x00;
        }
        EndOfTrack.CopyTo(body, i);
        return [.. Header(0, 1), .. Track(body[..(i + EndOfTrack.Length)])];
    }
}
