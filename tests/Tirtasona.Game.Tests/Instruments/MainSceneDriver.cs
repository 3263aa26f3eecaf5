/*
 * Brings up the main scene in a fixed order: sound pool, saved user data, the caller's own
 * changes, then registering and loading the scene and two steps to settle it. Tests then act
 * through the inherited driver or Key, look at Pool, and dispose the driver to dispose its game.
 */
using Tirtasona.App;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Game.Tests.Sound;
using Tirtasona.Instruments;
using Tirtasona.Scenes;

namespace Tirtasona.Game.Tests.Instruments;

/// <summary>The real main scene on a test game with a recording sound pool, driven by clicks on named objects.</summary>
public sealed class MainSceneDriver : SceneDriver, IDisposable
{
    public MainSceneDriver(Action<TestGame>? before = null) : base(new TestGame())
    {
        // Pool's initializer has run before this body starts, so it can be handed over before the
        // scene loads.
        Game.Platform.SoundPool = Pool;
        GameData.Main = new GameData { UserName = "Budi" };
        GameData.SaveData();
        // Comes after the default user is saved and before the scene loads, so the scene starts
        // with whatever the caller changed.
        before?.Invoke(Game);
        Game.Host.Scenes.Register(MainScene.Definition);
        Game.Host.Scenes.LoadScene(MainScene.Definition.BuildIndex);
        Game.Step(2);
    }

    public RecordingSoundPool Pool { get; } = new();

    public GamelanManager Manager => Game.Host.Scenes.ActiveScene!.AllObjects().Select(o => o.GetComponent<GamelanManager>()).First(m => m != null)!;

    public void Key(Key key, bool down)
    {
        Game.Host.Inject(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key: key));
        Game.Step();
    }

    public void Dispose() => Game.Dispose();
}
