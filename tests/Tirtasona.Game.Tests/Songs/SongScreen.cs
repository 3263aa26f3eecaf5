using Tirtasona.App;
using Tirtasona.Desktop.Audio;
using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Sound;
using Tirtasona.Instruments;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Songs;
using Tirtasona.Services;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Songs;

/// <summary>
/// The real main scene on a manual clock with the instrument screen open, a recording sound pool, and
/// recorders for analytics and adverts.
/// </summary>
public sealed class SongScreen : IDisposable
{
    public sealed class Services : IAdvertMediation, IAnalytics
    {
        public List<string> Calls { get; } = new();
        public string AppOpenEvent => "app_open";
        public void ShowInterstitial() => Calls.Add("interstitial");
        public void ShowRewardedVideo() => Calls.Add("rewarded");
        public void LogEvent(string name) => Calls.Add("event " + name);
    }

    public SongScreen(PlatformKind platform = PlatformKind.Desktop, bool reachable = true, bool builtInSongs = false, IBackend? backend = null)
    {
        Game = new TestGame(platform, reachable, backend: backend);
        Game.Platform.SoundPool = Pool;
        // The desktop's own renderer, so that export writes real sound.
        Game.Platform.OfflineRenderer = new OfflineRenderer(new ClipLibrary(Path.Combine(Folders.DefaultAssets, "sounds"), ConsoleAudioLog.Instance));
        Game.Preferences.SetString(SceneDriver.SettingsKey, SceneDriver.SignedIn("Budi"));
        Adverts.Mediation = Recorded;
        ServicesManager.Analytics = Recorded;
        Game.Load(0, "Boot", scene => scene.Add(new SceneObject("Services")).AddComponent<ServicesManager>());
        Game.Load(1, "Main", MainScene.Build);
        Manager = Game.Host.Scenes.ActiveScene!.FindComponent<GamelanManager>()!;
        Manager.TutorialMenu!.Parent!.Find("GameMenu")!.SetActive(true);
        // The shipped songs would change from one release to the next; each test brings its own.
        foreach (var gamelan in Manager.Gamelans.Where(_ => !builtInSongs))
        {
            gamelan.DefaultTutorials = new();
        }

        Manager.OpenGamelan(0);
        Game.Step();
    }

    public TestGame Game { get; }
    public RecordingSoundPool Pool { get; } = new();
    public Services Recorded { get; } = new();
    public GamelanManager Manager { get; }
    public Gamelan Current => Manager.currentGamelan!;

    public string Folder(GamelanType kind) => SongFiles.InstrumentFolder(Game.Host.Folders.PersistentData, kind);

    public string[] Files(GamelanType kind) => Directory.GetFiles(Folder(kind));

    public SceneObject Object(string name) =>
        Game.Host.Scenes.LoadedScenes.SelectMany(s => s.AllObjects()).First(o => o.Name == name);

    public bool Active(string name) => Object(name).ActiveInHierarchy;

    public void Click(string name) => Object(name).GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>The song rows, without the group captions between them.</summary>
    public IReadOnlyList<SceneObject> Rows => [.. Manager.GamelanTutorialContent!.Children.Where(c => c.Name == "TutorialSlot")];

    public string RowTitle(int row) => Rows[row].GetChild(TutorialSlotTemplate.Row.Title).GetComponent<Text>()!.Value;

    public Image RowIcon(int row) => Rows[row].GetChild(TutorialSlotTemplate.Row.PlayIcon).GetComponent<Image>()!;

    public void PressPlay(int row) => Rows[row].GetChild(TutorialSlotTemplate.Row.PlayIcon).GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>A touch arriving on piece i, as the event system raises it.</summary>
    public void Touch(int piece) => Current.Pieces[piece].OnMouseEnter.Invoke();

    /// <summary>Records the pieces, one every half second, and saves the song under the name.</summary>
    public Tutorial RecordAndSave(string name, params int[] pieces)
    {
        Manager.ToggleRecord();
        foreach (var piece in pieces)
        {
            Game.Wait(0.5f);
            Touch(piece);
        }
        Manager.ToggleRecord();
        Manager.RecordNameInput!.Text = name;
        Manager.SaveRecord();
        return Current.Tutorials.Last(t => t.Name == name);
    }

    /// <summary>The pieces of the current instrument heard so far, in order: played at once, or asked for at a sample now heard.</summary>
    public List<int> Played()
    {
        var byId = Current.SoundClips.Select((c, i) => (c.SoundId, i)).ToDictionary(p => p.SoundId, p => p.i);
        return Pool.HeardBy(Pool.Clock.Now()).Where(byId.ContainsKey).Select(id => byId[id]).ToList();
    }

    public static string SongText(string name, params (int Id, string T)[] notes) =>
        SongFiles.ToText(new Tutorial { Name = name, Sounds = notes.Select(n => new Tutorial.TutorialNode { Id = n.Id, T = n.T }).ToList() });

    /// <summary>Gives the instrument at a carousel position these built-in songs and opens it.</summary>
    public void OpenWithBuiltIn(int position, params string[] texts)
    {
        Manager.Gamelans[position].DefaultTutorials = texts.Select((t, i) => new TextAsset("song" + i, t)).ToList();
        Manager.OpenGamelan(position);
    }

    public void Dispose() => Game.Dispose();
}
