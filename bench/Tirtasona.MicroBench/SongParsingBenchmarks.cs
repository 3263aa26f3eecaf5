/*
 * Setup writes one generated song out as text and keeps it both as a string and as UTF-8 bytes, so
 * the two readers parse the same content, each in the form it takes.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tirtasona.Engine.Storage;
using Tirtasona.Songs;

namespace Tirtasona.MicroBench;

/// <summary>Reading one song file of 200 notes as the song list does, against the engine's general serializer.</summary>
[MemoryDiagnoser]
public class SongParsingBenchmarks
{
    private readonly SongReader reader = new();
    private byte[] file = [];
    private string text = "";

    [GlobalSetup]
    public void SetUp()
    {
        var song = new Tutorial { Name = "Lagu", IsDefault = false };
        var rng = new Random(5);
        for (var k = 0; k < 200; k++)
        {
            // Sounds 0 to 6 come 0.4 s apart, the last at 199 * 0.4 = 79.6 s; the seed repeats
            // them each run.
            song.InsertSound(rng.Next(7), SongTime.Format(k * 0.4f));
        }

        text = SongFiles.ToText(song);
        file = Encoding.UTF8.GetBytes(text);
    }

    [Benchmark(Baseline = true)]
    public Tutorial? SongReaderFromBytes() => reader.Read(file, out _);

    [Benchmark]
    public Tutorial GeneralSerializerFromText() => JsonUtility.FromJson<Tutorial>(text);
}
