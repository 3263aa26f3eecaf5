using System.Diagnostics;
using System.Globalization;
using Tirtasona.Benchmarks;
using Tirtasona.Desktop.Audio;
using Tirtasona.Engine;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;
using Tirtasona.Instruments;
using Tirtasona.Scenes;
using Tirtasona.TestSupport;

namespace Tirtasona.Bench;

/// <summary>
/// Plays every built-in song from the song list in the program, headless with --record-audio, at 60 and at 20 frames
/// a second (and at 47, whose frames divide none of the songs' steps), finds each note in the recording and prints how far its onset is from the song's time (measured from
/// the song's first note), and how far the span from first to last note is from the song's.
/// </summary>
internal static class PlaybackBench
{
    /// <summary>The display's rate, a slow machine's, and one whose frames divide no song's steps.</summary>
    private static readonly int[] FrameRates = [60, 20, 47];

    public static int Run(string[] args)
    {
        var program = args.Length > 0 ? args[0] : StartupBench.DefaultProgram();
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"the program is not built at {program}: dotnet build -c Release src/Tirtasona");
            return 2;
        }

        var renderer = new OfflineRenderer(new ClipLibrary(Path.Combine(Folders.DefaultAssets, "sounds"), ConsoleAudioLog.Instance));
        var songs = BuiltInSongs();
        Console.WriteLine($"# {songs.Count} built-in songs, {songs.Sum(s => s.Song.Sounds.Count)} notes; {program}");
        foreach (var fps in FrameRates)
        {
            var errors = new List<double>();
            var durations = new List<double>();
            var missing = 0;
            foreach (var s in songs)
            {
                var take = Take(program, s, fps, renderer);
                errors.AddRange(take.OnsetErrorsMs.Select(Math.Abs));
                durations.Add(Math.Abs(take.DurationErrorMs));
                missing += take.Missing;
                Console.WriteLine(FormattableString.Invariant(
                    $"# fps={fps} {s.Kind} \"{s.Song.Name}\": onset error max {take.OnsetErrorsMs.Select(Math.Abs).DefaultIfEmpty(0).Max():0.000} ms, span {take.DurationErrorMs:+0.000;-0.000} ms, {take.Missing} not found"));
            }

            errors.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"playback_onset_error_ms max={errors.DefaultIfEmpty(0).Max():0.000} p99={Percentile(errors, 0.99):0.000} fps={fps} notes={errors.Count} not_found={missing}"));
            Console.WriteLine(FormattableString.Invariant($"playback_duration_error_ms max={durations.Max():0.000} fps={fps} songs={durations.Count}"));
        }

        return 0;
    }

    private sealed record BuiltIn(int Position, GamelanType Kind, int Row, Songs.Tutorial Song, SongTake.Voicing Voicing);

    /// <summary>The built-in songs as the instrument screen lists them, with how each instrument's sounds end, read from the real scene.</summary>
    private static List<BuiltIn> BuiltInSongs()
    {
        var folder = Directory.CreateTempSubdirectory("tirtasona-playback-").FullName;
        try
        {
            var log = new Log(null, console: false);
            using var host = new GameHost(new HeadlessBackend(), new DesktopPlatform(log) { Offline = true }, new MemoryPreferenceStore(), Folders.Under(folder, Folders.DefaultAssets), log, seed: 1);
            host.Scenes.Register(MainScene.Definition);
            host.Scenes.LoadScene(MainScene.Definition.BuildIndex);
            host.Step(1 / 60f);
            var manager = host.Scenes.ActiveScene!.AllObjects().Select(o => o.GetComponent<GamelanManager>()).First(m => m != null)!;
            var songs = new List<BuiltIn>();
            for (var position = 0; position < manager.Gamelans.Count; position++)
            {
                manager.OpenGamelan(position);
                host.Step(1 / 60f);
                var gamelan = manager.Gamelans[position];
                // An instrument without the song list's button (the angklung) has no playback to measure.
                if (manager.TutorialButton is not { ActiveSelf: true })
                {
                    continue;
                }

                var source = gamelan.Pieces[0].GetComponent<Audio.ByPass.GamelanAudioSource>()!;
                var voicing = new SongTake.Voicing(source.m_stopable, source.m_FadeDuration, source.m_loop, gamelan.PlayType == Gamelan.GamelanPlayType.Hold);
                songs.AddRange(gamelan.Tutorials.Where(t => t.IsDefault).Select((t, row) => new BuiltIn(position, gamelan.Type, row, t, voicing)));
            }

            return songs;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The song's take, played from its row (the script's click scrolls the list to a row below its foot).</summary>
    private static SongTake.Result Take(string program, BuiltIn s, int fps, OfflineRenderer renderer)
    {
        var folder = Directory.CreateTempSubdirectory("tirtasona-playback-").FullName;
        try
        {
            // The interface sounds are silent, so the row's click does not cover a first note.
            File.WriteAllText(Path.Combine(folder, "prefs.json"), """{"UnnamedData":"{\"UserName\":\"Budi\",\"SoundVolume\":0}"}""");
            var wav = Path.Combine(folder, "take.wav");
            var seconds = s.Song.Sounds.Concat(s.Song.StopSounds).Select(n => (double)Songs.SongTime.ParseOrZero(n.T)).DefaultIfEmpty(0).Max() + 2;
            var script = string.Join('\n', [
                "click OpenGameMenu",
                .. Enumerable.Repeat("click NextGamelan\nwait 0.5", s.Position),
                "click TutorialButton",
                $"expect TutorialSlot[{s.Row}]/Title text={s.Song.Name}",
                $"click TutorialSlot[{s.Row}]/PlayIcon",
                "expect PlaybackBar active",
                FormattableString.Invariant($"wait {seconds:0.###}"),
                "quit",
            ]);
            var info = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { program, "--headless", "--offline", "--data-dir", folder, "--record-audio", wav, "--fixed-dt", (1.0 / fps).ToString(CultureInfo.InvariantCulture), "--automation", "-" })
            {
                info.ArgumentList.Add(arg);
            }

            using var game = Process.Start(info)!;
            var errors = game.StandardError.ReadToEndAsync();
            game.StandardInput.Write(script);
            game.StandardInput.Close();
            game.StandardOutput.ReadToEnd();
            game.WaitForExit();
            if (game.ExitCode != 0)
            {
                throw new InvalidOperationException($"the program ended with {game.ExitCode} playing \"{s.Song.Name}\": {errors.Result}");
            }

            return SongTake.Measure(ReadLeft(wav), s.Song, s.Kind, s.Voicing, renderer);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <summary>The left channel of the program's 16-bit stereo recording.</summary>
    private static float[] ReadLeft(string path)
    {
        var bytes = File.ReadAllBytes(path);
        const int header = 44;
        var left = new float[(bytes.Length - header) / 4];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = BitConverter.ToInt16(bytes, header + 4 * i) / 32768f;
        }

        return left;
    }
}
