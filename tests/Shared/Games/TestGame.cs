using Tirtasona.Engine;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;

namespace Tirtasona.TestSupport;

/// <summary>A headless game on a manual clock, with its own data folder and an in-memory preference store.</summary>
public sealed class TestGame : IDisposable
{
    public const float Frame = 1 / 60f;

    /// <param name="version">The program's version text, as the build gives it.</param>
    /// <param name="backend">The backend to draw on; a headless one of 1280×720 by default.</param>
    /// <param name="folder">A data folder that outlives this game (the test owns it), for what is kept across runs.</param>
    public TestGame(PlatformKind platform = PlatformKind.Desktop, bool reachable = true, MemoryPreferenceStore? preferences = null,
        string version = "1.2", IBackend? backend = null, int seed = 7, string? folder = null)
    {
        ownsFolder = folder == null;
        Folder = folder ?? Directory.CreateTempSubdirectory("tirtasona-game-").FullName;
        Log = new Log(null, console: false);
        Preferences = preferences ?? new MemoryPreferenceStore();
        Platform = new TestPlatform { Platform = platform, Version = version, IsNetworkReachable = reachable };
        Backend = backend ?? new HeadlessBackend();
        Host = new GameHost(Backend, Platform, Preferences, Folders.Under(Folder, Folders.DefaultAssets), Log, seed);
    }

    private readonly bool ownsFolder;

    public string Folder { get; }
    public GameHost Host { get; }
    public IBackend Backend { get; }
    public Log Log { get; }
    public TestPlatform Platform { get; }
    public MemoryPreferenceStore Preferences { get; }
    public List<string> OpenedUrls => Platform.OpenedUrls;

    public IEnumerable<string> LogTexts => Log.Lines.Select(l => l.Text);

    /// <summary>A file name in this game's own data folder.</summary>
    public string File(string name) => Path.Combine(Folder, name);

    /// <summary>Registers a scene built by the test and loads it.</summary>
    public TestGame Load(int index, string name, Action<Scene> build)
    {
        Host.Scenes.Register(new SceneDefinition(index, name, build));
        Host.Scenes.LoadScene(index);
        Step();
        return this;
    }

    public void Step(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step(dt);
        }
    }

    /// <summary>A key pressed and released within one frame, as a person taps it.</summary>
    public void Press(Key key)
    {
        Host.Inject(new InputEvent(InputEventKind.KeyDown, Key: key));
        Host.Inject(new InputEvent(InputEventKind.KeyUp, Key: key));
        Step();
    }

    /// <summary>Advances game time in frames of 1/60 s.</summary>
    public void Wait(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds * 60 - 1e-3);
        Step(frames);
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        if (ownsFolder)
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}
