/*
 * Sets up a whole game without a window for the tests: log, platform, preferences and host, over a
 * temporary folder deleted on Dispose. Load registers a scene and enters it; after that, game time
 * moves only when a test calls Step or Wait. Opened addresses and log lines are kept, so tests can
 * read them afterwards.
 */
using Tirtasona.Desktop.Audio;
using Tirtasona.Engine;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;

namespace Tirtasona.Tests;

/// <summary>A headless game on a manual clock, with its own data folder and an in-memory preference store.</summary>
public sealed class TestGame : IDisposable
{
    /// <param name="version">The program's version text, as the build gives it.</param>
    public TestGame(PlatformKind platform = PlatformKind.Desktop, bool reachable = true, MemoryPreferenceStore? preferences = null, string version = "1.2")
    {
        Folder = Directory.CreateTempSubdirectory("tirtasona-game-").FullName;
        Log = new Log(null, console: false);
        // A store passed in by the caller is used as it is and is left alone by Dispose, so its
        // contents can be carried into another game.
        Preferences = preferences ?? new MemoryPreferenceStore();
        // OpenedUrls is filled by its initializer before this body runs, so the hook can bind to
        // it here. Clock returns the same moment on every call and does not move with Step or
        // Wait.
        Platform = new DesktopPlatform(Log)
        {
            Platform = platform,
            Version = version,
            Reachable = reachable,
            OpenUrlHook = OpenedUrls.Add,
            Clock = () => new DateTime(2021, 3, 5, 9, 7, 3),
            OfflineRenderer = new OfflineRenderer(new ClipLibrary(Path.Combine(Folders.DefaultAssets, "sounds"), ConsoleAudioLog.Instance)),
        };
        Host = new GameHost(new HeadlessBackend(), Platform, Preferences, Folders.Under(Folder, Folders.DefaultAssets), Log, seed: 7);
    }

    public string Folder { get; }
    public GameHost Host { get; }
    public Log Log { get; }
    public DesktopPlatform Platform { get; }
    public MemoryPreferenceStore Preferences { get; }
    public List<string> OpenedUrls { get; } = new();

    public IEnumerable<string> LogTexts => Log.Lines.Select(l => l.Text);

    /// <summary>Registers a scene built by the test and loads it.</summary>
    public TestGame Load(int index, string name, Action<Scene> build)
    {
        Host.Scenes.Register(new SceneDefinition(index, name, build));
        Host.Scenes.LoadScene(index);
        // The scene is entered during a frame, so without this step callers would get the game
        // back before the load.
        Step();
        return this;
    }

    public void Step(int frames = 1, float dt = 1 / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step(dt);
        }
    }

    /// <summary>Advances game time in frames of 1/60 s.</summary>
    public void Wait(float seconds)
    {
        // Rounds up to whole frames; the small subtraction keeps float error from adding one. 1.05
        // seconds gives about 62.999 and so 63 frames, and 0 gives none.
        var frames = (int)Math.Ceiling(seconds * 60 - 1e-3);
        Step(frames);
    }

    public void Dispose()
    {
        // The host goes first because it was given the log, and the folder last, when both are
        // done with it.
        Host.Dispose();
        Log.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
