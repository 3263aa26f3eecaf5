using System.Diagnostics;
using System.Globalization;
using Tirtasona.Audio.ByPass;
using Tirtasona.Benchmarks;
using Tirtasona.Desktop.Audio;
using Tirtasona.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.SongsBench;

/// <summary>
/// Times the export of a recorded song to a WAV file: a five-minute saron song of four notes a second,
/// and an angklung song of held notes, each the median of its runs after a warm-up; the first run, which decodes the samples, is shown apart.
/// </summary>
internal static class ExportBench
{
    private const int Runs = 7;

    public static int Run(string[] args)
    {
        var minutes = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var m) ? m : 5;
        var sounds = Path.Combine(AppContext.BaseDirectory, "assets", "sounds");
        var renderer = new OfflineRenderer(new ClipLibrary(sounds, ConsoleAudioLog.Instance));
        var folder = Directory.CreateTempSubdirectory("tirtasona-export-bench-").FullName;
        try
        {
            Measure("saron", Instrument("saron", 7, Gamelan.GamelanPlayType.Click, loop: false), Song(minutes, 7, held: false), renderer, folder);
            Measure("angklung", Instrument("angklung", 8, Gamelan.GamelanPlayType.Hold, loop: true), Song(minutes, 8, held: true), renderer, folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static void Measure(string name, Gamelan gamelan, Tutorial song, OfflineRenderer renderer, string folder)
    {
        var when = new DateTime(2021, 3, 5, 9, 7, 3);
        var cold = Stopwatch.StartNew();
        var path = SongExport.Export(song, gamelan, renderer, folder, when, out _);
        cold.Stop();
        var figures = Sampler.Measure($"export_{name}", () => Sampler.Time(() => SongExport.Export(song, gamelan, renderer, folder, when, out _)), Runs, batch: 2);
        var seconds = (new FileInfo(path).Length - 44) / 4.0 / Mixer.SampleRate;
        Console.WriteLine(FormattableString.Invariant(
            $"{name}: export_seconds={figures.Median / 1000:0.000} (median) first_run_seconds={cold.Elapsed.TotalSeconds:0.000} (song {seconds:0.0} s, {song.Sounds.Count} notes)"));
    }

    private static Gamelan Instrument(string sounds, int pieces, Gamelan.GamelanPlayType type, bool loop)
    {
        var gamelan = new Gamelan { PlayType = type };
        for (var i = 1; i <= pieces; i++)
        {
            gamelan.SoundClips.Add(new GamelanAudioSource { m_audioFile = $"{sounds}_{i}.ogg", m_loop = loop, m_stopable = loop });
        }

        return gamelan;
    }

    /// <summary>Four notes a second on random pieces; held notes end 0.2 s after they start.</summary>
    private static Tutorial Song(double minutes, int pieces, bool held)
    {
        var rng = new Random(3);
        var song = new Tutorial { Name = "Bench" };
        for (var t = 0.0; t < minutes * 60; t += 0.25)
        {
            var id = rng.Next(pieces);
            song.InsertSound(id, SongTime.Format((float)t));
            if (held)
            {
                song.InsertStopSound(id, SongTime.Format((float)(t + 0.2)));
            }
        }
        return song;
    }
}
