using Tirtasona.Engine.Automation;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Engine.Tests.Automation;

/// <summary>A headless game with one scene built by the test, and a way to play a script into it.</summary>
public sealed class ScriptedGame : IDisposable
{
    public const float Dt = TestGame.Frame;
    private readonly TestGame game;

    public ScriptedGame(Action<Scene> build, int width = 1280, int height = 720, IBackend? backend = null) =>
        game = new TestGame(seed: 1, backend: backend ?? new HeadlessBackend(width, height)).Load(1, "Main", build);

    public GameHost Host => game.Host;

    /// <summary>A file name in this game's own temporary folder.</summary>
    public string File(string name) => game.File(name);

    /// <summary>Plays the script headless until it finishes; a script that never finishes fails the test.</summary>
    public ScriptOutcome Run(string script, int maxFrames = 10_000)
    {
        var errors = new StringWriter();
        using var runner = new AutomationRunner(Host, AutomationScript.Parse(script, "test"), errors);
        for (var i = 0; i < maxFrames && !Host.QuitRequested; i++)
        {
            Host.Step(Dt);
        }

        Assert.True(runner.Finished, "the script did not finish");
        var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new ScriptOutcome(runner.ExitCode!.Value, lines);
    }

    public void Dispose() => game.Dispose();
}
