using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;

namespace Tirtasona.Engine.Tests;

/// <summary>A headless game on a manual clock with one scene built by the test.</summary>
public sealed class TestGame : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tirtasona-engine-").FullName;

    public TestGame(Action<Scene>? build = null)
    {
        Log = new Log(null, console: false);
        Host = new GameHost(new HeadlessBackend(), new DesktopPlatform(Log), Preferences, Folders.Under(folder, folder), Log, seed: 1);
        if (build == null) return;
        Host.Scenes.Register(new SceneDefinition(1, "Main", build));
        Host.Scenes.LoadScene(1);
        Host.Step(1 / 60f);
    }

    public GameHost Host { get; }
    public Log Log { get; }
    public MemoryPreferenceStore Preferences { get; } = new();

    public void Step(int frames = 1, float dt = 1 / 60f)
    {
        for (var i = 0; i < frames; i++) Host.Step(dt);
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
