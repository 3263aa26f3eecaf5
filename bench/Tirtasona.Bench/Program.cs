/*
 * Maps each mode name to a help text and a benchmark's Run method, then hands control to the one
 * picked, whose result becomes the exit code. The usage text is built from the same table, so it
 * always lists the modes that can be run.
 */
using Tirtasona.Bench;

// One benchmark per run, chosen by the first argument; a new mode is one more line here.
var modes = new Dictionary<string, (string Help, Func<string[], int> Run)>(StringComparer.Ordinal)
{
    ["chat"] = ("frame costs of the open world-chat panel with 100, 1000 and 5000 entries (or the counts given)", ChatScrollBench.Run),
    ["latency"] = ("play-to-heard latency of the sound pool and of raylib's own playback, at the sound server's monitor [NOTES]", LatencyBench.Run),
    ["soak"] = ("underruns of the sound server output under a song of 20 notes a second [MINUTES]", SoakBench.Run),
    ["wholepath"] = ("press-to-heard latency of the program in its window, presses through XTest [PRESSES PROGRAM_DLL]", WholePathBench.Run),
    ["mix"] = ("mixing cost per voice and frame, 64 voices at rates other than 1", MixBench.Run),
    ["playback"] = ("onsets of the built-in songs played from the song list, headless with --record-audio at 60 and 20 fps [PROGRAM_DLL]", PlaybackBench.Run),
    ["render"] = ("offline render time of a five-minute song", RenderBench.Run),
    ["track"] = ("practice track of a long song: track build and one running frame [NOTES]", TrackBench.Run),
    ["songlist"] = ("frame costs of the open song list with 5000 user songs (or the count given)", SongListBench.Run),
    ["startup"] = ("program start to the home menu in a window, first with an empty data folder [RUNS PROGRAM_DLL]", StartupBench.Run),
    ["switch"] = ("instrument switch with 500 user songs of 200 notes in the folder [SONGS NOTES]", SwitchBench.Run),
};

// The length test has to come first, since args[0] would throw on an empty command line. Names
// match by ordinal comparison, so "Chat" gets the usage text and exit code 2.
if (args.Length == 0 || !modes.TryGetValue(args[0], out var mode))
{
    Console.Error.WriteLine("usage: Tirtasona.Bench MODE [options]");
    foreach (var (name, (help, _)) in modes)
    {
        Console.Error.WriteLine($"  {name,-10} {help}");
    }
    return 2;
}
// The mode name is cut off: "wholepath 50" passes only "50", and a lone mode name passes an empty
// array, which leaves the benchmark on its defaults.
return mode.Run(args[1..]);
