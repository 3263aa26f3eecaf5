using Tirtasona.Benchmarks;
using Tirtasona.Engine;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;
using Tirtasona.Engine.UI;
using Tirtasona.Instruments;
using Tirtasona.Scenes;

namespace Tirtasona.Bench;

/// <summary>
/// Frame costs of the open song list on the real main scene with many user songs: idle, and scrolling a wheel
/// notch a frame, drawn into a renderer that only counts.
/// </summary>
internal static class SongListBench
{
    private const int Samples = 300;

    public static int Run(string[] args)
    {
        var songs = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 5000;
        var folder = Directory.CreateTempSubdirectory("tirtasona-songlist-").FullName;
        try
        {
            var log = new Log(null, console: false);
            using var host = new GameHost(new CountingBackend(), new DesktopPlatform(log) { Offline = true }, new MemoryPreferenceStore(),
                Folders.Under(folder, Folders.DefaultAssets), log, seed: 1);
            SwitchBench.WriteSongs(folder, songs, 200);
            host.Scenes.Register(MainScene.Definition);
            host.Scenes.LoadScene(MainScene.Definition.BuildIndex);
            host.Step(1 / 60f);
            var manager = host.Scenes.ActiveScene!.AllObjects().Select(o => o.GetComponent<GamelanManager>()).First(m => m != null)!;
            manager.OpenGamelan(0);
            manager.TutorialMenu!.SetActive(true);
            // A large folder is read off the frame and its rows built a few a frame: the list is measured complete.
            for (var frame = 0; frame < 100_000 && (manager.currentGamelan!.ReadingSongs || manager.BuildingRows); frame++)
            {
                host.Step(1 / 60f);
                Thread.Sleep(1);
            }

            host.Step(1 / 60f);
            host.Step(1 / 60f);
            Console.WriteLine($"# song list with {manager.GamelanTutorialContent!.ChildCount} rows");

            Sampler.Measure("songlist_idle_frame", () => Sampler.Time(() => host.Step(1 / 60f)), Samples);
            var scroll = manager.GamelanTutorialContent.Parent!.GetComponent<ScrollRect>()!;
            scroll.VerticalNormalizedPosition = 0.5f;
            var notch = 0;
            Sampler.Measure("songlist_scroll_frame", () =>
            {
                var up = notch++ / 25 % 2 == 0;
                return Sampler.Time(() =>
                {
                    scroll.OnScroll(up ? 1 : -1);
                    host.Step(1 / 60f);
                });
            }, Samples);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
