using Tirtasona.App;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;
using Tirtasona.Game.Tests.Sound;
using Tirtasona.Instruments;
using Tirtasona.Practice;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Practice;
using Tirtasona.Services;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Practice;

/// <summary>A real practice scene on the manual clock, with the song handed over as the song list does it.</summary>
public sealed class PracticeGame : SceneDriver, IDisposable
{
    public PracticeGame(Tutorial song, int sceneIndex = 2, GameData? stored = null, IBackend? backend = null, string? dataFolder = null, int speed = 100,
        int? offsetMs = null, MemoryPreferenceStore? preferences = null, RecordingSoundPool? pool = null)
        : base(new TestGame(backend: backend, folder: dataFolder, preferences: preferences))
    {
        Game.Platform.SoundPool = pool;
        if (offsetMs is { } ms)
        {
            Game.Preferences.SetString(TimingOffsetSetting.PreferenceKey, ms.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (stored != null)
        {
            Game.Preferences.SetString(SettingsKey, JsonUtility.ToJson(stored));
        }

        foreach (var scene in SceneCatalog.All.Where(d => d.BuildIndex != SceneIndex.Boot))
        {
            Game.Host.Scenes.Register(scene);
        }

        Game.Load(SceneIndex.Boot, "Boot", scene =>
        {
            scene.Add(new SceneObject("ServicesManager")).AddComponent<ServicesManager>();
            Migrate = scene.Add(new SceneObject("TutorialMigrate")).AddComponent(new TutorialMigrate { SelectedTutorial = song, SpeedPercent = speed });
        });
        Game.Host.Scenes.LoadScene(sceneIndex);
        Game.Step();
        Manager = Scene.FindComponent<TutorialManager>()!;
        Gamelan = Scene.FindComponent<Gamelan>()!;
        TrackStart = Game.Host.Time;
    }

    public TutorialMigrate Migrate { get; private set; } = null!;
    public TutorialManager Manager { get; }
    public Gamelan Gamelan { get; }

    /// <summary>Game time at which the track was built.</summary>
    public double TrackStart { get; }

    public Scene Scene => Game.Host.Scenes.ActiveScene!;

    public SceneObject Container(int lane) => Manager.TrackContent!.GetChild(lane).GetChild(PracticeScene.LanePieces);

    public SceneObject Effects(int lane) => Manager.TrackContent!.GetChild(lane).GetChild(PracticeScene.LaneEffects);

    public IEnumerable<SceneObject> Live(SceneObject parent) => parent.Children.Where(c => !c.IsDestroyed);

    /// <summary>Plays piece i through its relay, as a touch or its key does.</summary>
    public void Play(int piece) => Gamelan.Pieces[piece].OnMouseEnter.Invoke();

    /// <summary>Steps frames of 1/60 s until the track's time reaches the given seconds (the lead-in and song time after it).</summary>
    public void RunUntil(double trackTime)
    {
        for (var i = 0; i < 1_000_000 && Manager.TrackTime < trackTime - 1e-6; i++)
        {
            Game.Step();
        }
    }

    /// <summary>Steps frames of 1/60 s and one shorter frame, so that the last frame is exactly at the given track time.</summary>
    public void StepTo(double trackTime)
    {
        RunUntil(trackTime - TestGame.Frame);
        if (Manager.TrackTime < trackTime)
        {
            Game.Step(1, (float)(trackTime - Manager.TrackTime));
        }
    }

    /// <summary>The game time at which the running track reaches a track time.</summary>
    public double GameTimeAt(double trackTime) => Game.Host.Time + trackTime - Manager.TrackTime;

    /// <summary>Steps until the first piece of the lane has fallen to the given height.</summary>
    public void FallTo(int lane, float height)
    {
        for (var i = 0; i < 2000 && Container(lane).GetChild(0).Rect.AnchoredPosition.Y > height; i++)
        {
            Game.Step();
        }
    }

    public static Tutorial Song(string name, params (int id, string t)[] notes)
    {
        var song = new Tutorial { Name = name };
        foreach (var (id, t) in notes)
        {
            song.InsertSound(id, t);
        }

        return song;
    }

    public void Dispose() => Game.Dispose();
}
