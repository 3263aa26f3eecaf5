/*
 * Builds a repeatable song from a fixed random seed and prints how long OfflineRenderer takes to
 * turn it into samples.
 */
using System.Diagnostics;
using Tirtasona.Desktop.Audio;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Bench;

/// <summary>Times the offline render of a five-minute song: four saron and bonang notes a second, a gong every eight.</summary>
internal static class RenderBench
{
    public static int Run(string[] args)
    {
        var minutes = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 5;
        var library = new ClipLibrary(Sounds.Folder("saron_1.ogg"), ConsoleAudioLog.Instance);
        var rng = new Random(3);
        var events = new List<RenderEvent>();
        // A step of 0.25 is exact in binary, so t gathers no rounding error and the t % 8 == 0
        // test below hits 0, 8, 16 and so on. Five minutes give 1200 notes and 38 gongs.
        for (double t = 0; t < minutes * 60; t += 0.25)
        {
            var file = rng.Next(2) == 0 ? $"saron_{rng.Next(1, 8)}.ogg" : $"bonang_{rng.Next(1, 15)}.ogg";
            events.Add(new RenderEvent(t, file, 0.8f, 1f));
            if (t % 8 == 0)
            {
                events.Add(new RenderEvent(t, "gong_1.ogg", 1f, 1f));
            }
        }
        var renderer = new OfflineRenderer(library);
        // An untimed render of the first 40 events keeps the first compilation of this path out of
        // the timing.
        renderer.Render(events.Take(40).ToList());
        var watch = Stopwatch.StartNew();
        var stereo = renderer.Render(events);
        watch.Stop();
        Console.WriteLine($"render_seconds={watch.Elapsed.TotalSeconds:0.000} (song {stereo.Length / 2.0 / Mixer.SampleRate:0.0} s, {events.Count} notes)");
        return 0;
    }
}
