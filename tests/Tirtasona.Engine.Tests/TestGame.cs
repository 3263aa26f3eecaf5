using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;

namespace Tirtasona.Engine.Tests;

/// <summary>A headless game on a manual clock with one scene built by the test, and a temporary folder of its own.</summary>
public sealed class TestGame : IDisposable
{
    public const float Frame = 1 / 60f;
    private readonly string folder = Directory.CreateTempSubdirectory("tirtasona-engine-").FullName;

    public TestGame(Action<Scene>? build = null, int width = 1280, int height = 720, IBackend? backend = null)
    {
        Log = new Log(null, console: false);
        Backend = backend ?? new HeadlessBackend(width, height);
        Host = new GameHost(Backend, new DesktopPlatform(Log), Preferences, Folders.Under(folder, folder), Log, seed: 1);
        if (build == null)
        {
            return;
        }

        Host.Scenes.Register(new SceneDefinition(1, "Main", build));
        Host.Scenes.LoadScene(1);
        Host.Step(Frame);
    }

    public GameHost Host { get; }
    public IBackend Backend { get; }
    public Log Log { get; }
    public MemoryPreferenceStore Preferences { get; } = new();

    /// <summary>A file name in this game's own temporary folder.</summary>
    public string File(string name) => Path.Combine(folder, name);

    public void Step(int frames = 1, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step(dt);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
