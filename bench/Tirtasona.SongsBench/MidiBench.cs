using System.Globalization;
using Tirtasona.Benchmarks;
using Tirtasona.Instruments;
using Tirtasona.Notation;
using Tirtasona.Songs;

namespace Tirtasona.SongsBench;

/// <summary>
/// Times MIDI files at their limits: the export and the import of a five-minute bonang song, and the import of
/// the largest file the import accepts, filled with notes (cut at the note cap), with what each import allocates.
/// </summary>
internal static class MidiBench
{
    private const int Runs = 15;

    public static int Run()
    {
        var song = new Tutorial { Name = "Bench" };
        var rng = new Random(3);
        for (var t = 0.0; t < 300; t += 0.25)
        {
            song.InsertSound(rng.Next(14), SongTime.Format((float)t));
        }
        using var stream = new MemoryStream();
        Sampler.Measure("midi_export_5min", () => Sampler.Time(() =>
        {
            stream.SetLength(0);
            MidiExport.Write(song, GamelanType.Bonang, false, stream, out _);
        }), Runs, batch: 5);
        var exported = stream.ToArray();
        Import("midi_import_5min", exported);
        Import("midi_import_largest", Largest());
        return 0;
    }

    private static void Import(string name, byte[] file)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var song = MidiImport.Read(file, GamelanType.Bonang, false, -1, "", out var notice);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Sampler.Measure(name, () => Sampler.Time(() => MidiImport.Read(file, GamelanType.Bonang, false, -1, "", out _)), Runs, batch: 3);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: file_bytes={file.Length} notes={song?.Sounds.Count ?? 0} allocated_mb={allocated / 1048576.0:0.0} notice=\"{notice}\""));
    }

    /// <summary>Note-ons and note-offs of middle C a tick apart, in running status, up to the import's size cap.</summary>
    private static byte[] Largest()
    {
        var notes = (MidiImport.MaxFileBytes - 64) / 6;
        var body = new List<byte>(notes * 6 + 8) { 0x00, 0x90, 0x3C, 0x40, 0x01, 0x3C, 0x00 };
        for (var n = 1; n < notes; n++)
        {
            body.AddRange([0x01, 0x3C, 0x40, 0x01, 0x3C, 0x00]);
        }
        body.AddRange([0x00, 0xFF, 0x2F, 0x00]);
        var length = body.Count;
        byte[] header = [.. "MThd"u8, 0, 0, 0, 6, 0, 0, 0, 1, 0x01, 0xE0, .. "MTrk"u8, (byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length];
        return [.. header, .. body];
    }
}
