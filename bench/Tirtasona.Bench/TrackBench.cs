/*
 * Measures the Saron practice scene in two ways: starting it with a long song against starting it
 * with an empty one, and stepping it frame by frame while the song runs. The chosen song travels
 * through TutorialMigrate, which a small boot scene creates, so that scene has to load before any
 * practice scene. One stopwatch is shared between the wrapped scene definition, which restarts it,
 * and Load, which stops it.
 */
using System.Diagnostics;
using System.Numerics;
using Tirtasona.Benchmarks;
using Tirtasona.Engine;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.Storage;
using Tirtasona.Practice;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Practice;
using Tirtasona.Songs;

namespace Tirtasona.Bench;

/// <summary>
/// The Saron practice scene with a long song: what building its track costs (the scene's start with the song less
/// its start with an empty song) and what one frame of the running track costs, updates and a full draw pass included.
/// </summary>
internal static class TrackBench
{
    public static int Run(string[] args)
    {
        var notes = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        const int loads = 31;
        const int frames = 600;
        var folder = Directory.CreateTempSubdirectory("tirtasona-track-").FullName;
        try
        {
            var log = new Log(null, console: false);
            var backend = new CountingBackend();
            using var host = new GameHost(backend, new DesktopPlatform(log) { Offline = true }, new MemoryPreferenceStore(),
                Folders.Under(folder, Folders.DefaultAssets), log, seed: 1);
            // Scene 0 exists only to create the TutorialMigrate that is read from
            // TutorialMigrate.Main after the first step.
            host.Scenes.Register(new SceneDefinition(0, "Boot", scene => scene.Add(new SceneObject("TutorialMigrate")).AddComponent<TutorialMigrate>()));
            // The clock starts once the scene's objects are built, so the instrument's art stays out of the figure.
            var watch = new Stopwatch();
            var saron = PracticeScene.Saron;
            // The copy of the definition runs the real Build and then restarts the watch, so a
            // reading covers what follows the build, up to the end of the first step.
            host.Scenes.Register(saron with { Build = scene => { saron.Build(scene); watch.Restart(); } });
            host.Scenes.LoadScene(0);
            host.Step(1 / 60f);
            var migrate = TutorialMigrate.Main!;
            var song = Song(notes);
            var empty = new Tutorial { Name = "Kosong" };

            // The song must be selected before the scene loads. The watch is not started here: the
            // wrapped Build does that while the scene is being loaded and stepped.
            double Load(Tutorial tutorial)
            {
                migrate.SelectedTutorial = tutorial;
                host.Scenes.LoadScene(SceneIndex.SaronPractice);
                host.Step(1 / 60f);
                watch.Stop();
                return watch.Elapsed.TotalMilliseconds;
            }

            // Counts collections of generation 0 and above, as a higher collection includes
            // generation 0. Both series of loads fall between the two readings.
            var gcBefore = GC.CollectionCount(0);
            var withSong = Sampler.Measure("track_scene_start_with_song", () => Load(song), loads, batch: 5);
            var withoutSong = Sampler.Measure("track_scene_start_empty", () => Load(empty), loads, batch: 5);
            var gcDuringLoads = GC.CollectionCount(0) - gcBefore;
            // Subtracting the empty start removes the cost that both starts share: medians of
            // 12.40 and 2.10 ms would print 10.30.
            Console.WriteLine($"track_build_ms median={withSong.Median - withoutSong.Median:0.00} " +
                              $"(the two medians' difference: {notes} notes; {gcDuringLoads} collections during the loads)");

            // The last load measured was the empty song's, so the long song is selected and loaded
            // anew for the frame figures.
            migrate.SelectedTutorial = song;
            host.Scenes.LoadScene(SceneIndex.SaronPractice);
            host.Step(1 / 60f);
            var manager = host.Scenes.ActiveScene!.FindComponent<TutorialManager>()!;
            var onTrack = manager.Pieces.Count;
            Sampler.Measure("track_frame", () => Sampler.Time(() => host.Step(1 / 60f)), frames);
            Console.WriteLine($"# {onTrack} pieces on the track at the start; the song runs on while it is measured");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Tutorial Song(int notes)
    {
        var rng = new Random(3);
        var song = new Tutorial { Name = "Panjang" };
        for (var k = 0; k < notes; k++)
        {
            // Notes lie 0.15 s apart, so 2000 of them last about 300 s. The fixed seed gives the
            // same song on each run.
            song.InsertSound(rng.Next(7), SongTime.Format(k * 0.15f));
        }

        return song;
    }
}
