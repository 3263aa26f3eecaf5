using Tirtasona.Engine.Automation;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;

namespace Tirtasona.Engine.Tests.Automation;

/// <summary>A headless game with one scene built by the test, and a way to play a script into it.</summary>
public sealed class ScriptedGame : IDisposable
{
    public const float Dt = 1 / 60f;

    private readonly string folder = Directory.CreateTempSubdirectory("tirtasona-automation-").FullName;
    private readonly Log log = new(null, console: false);

    public ScriptedGame(Action<Scene> build, int width = 1280, int height = 720, IBackend? backend = null)
    {
        Host = new GameHost(backend ?? new HeadlessBackend(width, height), new DesktopPlatform(log), new MemoryPreferenceStore(),
            Folders.Under(folder, folder), log, seed: 1);
        Host.Scenes.Register(new SceneDefinition(1, "Main", build));
        Host.Scenes.LoadScene(1);
        Host.Step(Dt);
    }

    public GameHost Host { get; }

    /// <summary>A file name in this game's own temporary folder.</summary>
    public string File(string name) => Path.Combine(folder, name);

    /// <summary>Plays the script headless until it finishes; a script that never finishes fails the test.</summary>
    public ScriptOutcome Run(string script, int maxFrames = 10_000)
    {
        var errors = new StringWriter();
        using var runner = new AutomationRunner(Host, AutomationScript.Parse(script, "test"), errors);
        for (var i = 0; i < maxFrames && !Host.QuitRequested; i++) Host.Step(Dt);
        Assert.True(runner.Finished, "the script did not finish");
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new ScriptOutcome(runner.ExitCode!.Value, lines);
    }

    public void Dispose()
    {
        Host.Dispose();
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
