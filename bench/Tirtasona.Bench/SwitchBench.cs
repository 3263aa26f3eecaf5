using Tirtasona.Benchmarks;
using Tirtasona.Engine;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;
using Tirtasona.Instruments;
using Tirtasona.Scenes;
using Tirtasona.Songs;

namespace Tirtasona.Bench;

/// <summary>
/// Times an instrument switch on the real main scene, headless, with many user songs in the instrument's
/// folder: every switch lists the folder and builds the rows; files unchanged since the last switch are not read
/// again, so `switch_cold` times switches after every file was touched, which reads them all, as the first
/// switch after start-up does. Frames run between switches, as they do for a player.
/// </summary>
internal static class SwitchBench
{
    public static int Run(string[] args)
    {
        var songs = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 500;
        var notes = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 200;
        var samples = songs > 1000 ? 30 : 100;
        var folder = Directory.CreateTempSubdirectory("tirtasona-switch-").FullName;
        try
        {
            var log = new Log(null, console: false);
            var platform = new DesktopPlatform(log) { Offline = true };
            using var host = new GameHost(new HeadlessBackend(), platform, new MemoryPreferenceStore(), Folders.Under(folder, Folders.DefaultAssets), log, seed: 1);
            WriteSongs(folder, songs, notes);
            host.Scenes.Register(MainScene.Definition);
            host.Scenes.LoadScene(MainScene.Definition.BuildIndex);
            host.Step(1 / 60f);
            var manager = host.Scenes.ActiveScene!.AllObjects().Select(o => o.GetComponent<GamelanManager>()).First(m => m != null)!;

            long allocated = 0;
            var switches = 0;
            var figures = Sampler.Measure("switch", () =>
            {
                manager.OpenGamelan(1);
                host.Step(1 / 60f);
                host.Step(1 / 60f);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var ms = Sampler.Time(() => manager.OpenGamelan(0));
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                switches++;
                host.Step(1 / 60f);
                host.Step(1 / 60f);
                return ms;
            }, samples, batch: songs > 1000 ? 3 : 10);
            // Every file changed since the last switch: each is read again, as on the first switch after start-up.
            var files = Directory.GetFiles(SongFiles.InstrumentFolder(folder, GamelanType.Saron));
            var stamp = DateTime.UtcNow;
            double Cold()
            {
                manager.OpenGamelan(1);
                host.Step(1 / 60f);
                stamp = stamp.AddSeconds(1);
                foreach (var file in files)
                {
                    File.SetLastWriteTimeUtc(file, stamp);
                }

                var ms = Sampler.Time(() => manager.OpenGamelan(0));
                host.Step(1 / 60f);
                return ms;
            }

            // The reader reaches its fully optimised code only after some tens of thousands of files, later than
            // the compiler falls quiet: read that many before the warm-up proper.
            for (var read = 0; read < 50_000; read += songs)
            {
                Cold();
            }

            Sampler.Measure("switch_cold", Cold, songs > 1000 ? 10 : 30, batch: 3);
            Console.WriteLine($"# {manager.currentGamelan!.Tutorials.Count} songs listed, {songs} files of {notes} notes; " +
                              $"{allocated / switches / 1e6:0.00} MB allocated a switch on average; " +
                              $"working set {Environment.WorkingSet / 1e6:0} MB after {switches} switches");
            return figures.Median > 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Writes that many user songs of random notes into the Saron folder of a data folder.</summary>
    public static void WriteSongs(string dataRoot, int count, int notes)
    {
        SongFiles.SetUpFolders(dataRoot);
        var rng = new Random(5);
        for (var i = 0; i < count; i++)
        {
            var song = new Tutorial { Name = "Lagu " + i, IsDefault = false };
            for (var k = 0; k < notes; k++)
            {
                song.InsertSound(rng.Next(7), SongTime.Format(k * 0.4f));
            }

            SongFiles.Write(song, SongFiles.FilePath(dataRoot, GamelanType.Saron, song.Name, new DateTime(2024, 1, 1).AddSeconds(i)));
        }
    }
}
