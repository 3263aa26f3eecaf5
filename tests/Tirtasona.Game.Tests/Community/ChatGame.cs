using System.Diagnostics;
using Tirtasona.App;
using Tirtasona.Community;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Storage;
using Tirtasona.Engine.UI;
using Tirtasona.Online.Database;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Chat;
using Tirtasona.Services;

namespace Tirtasona.Game.Tests.Community;

/// <summary>
/// A headless game with the word filter in its boot scene and the real main scene, talking to a server
/// (or to a given database, or to none).
/// </summary>
public sealed class ChatGame : SceneDriver, IDisposable
{
    public static readonly TimeSpan RoundTrip = TimeSpan.FromSeconds(20);

    public ChatGame(TestServer? server, string userName = "Budi", bool reachable = true, Func<TestGame, TreeDatabase?>? database = null)
        : base(new TestGame(reachable: reachable))
    {
        Game.Preferences.SetString(SettingsKey, JsonUtility.ToJson(new GameData { UserName = userName }));
        CloudDatabase.Current = database != null ? database(Game)
            : server != null ? CloudDatabase.Connect(server.Address, Game.Host) : null;
        Game.Load(0, "Boot", scene => scene.Add(new SceneObject("ChatManager")).AddComponent<ChatManager>());
        LoadMain();
    }

    /// <summary>A database at a loopback port where nothing listens: every call fails at once.</summary>
    public static TreeDatabase Unreachable(TestGame game) =>
        new(new Uri("http://127.0.0.1:1/"), new TreeDatabaseOptions { Dispatcher = game.Host.Post, ReconnectDelay = _ => TimeSpan.FromSeconds(5) });

    public GlobalChat Chat { get; private set; } = null!;
    public GameManager Manager { get; private set; } = null!;

    public IEnumerable<string> LogTexts => Game.LogTexts;

    public List<SceneObject> Slots => Chat.ChatContent!.Children.Where(c => c.Name == "ChatSlot" && !c.IsDestroyed).ToList();

    /// <summary>Each shown entry as "SENDER: message".</summary>
    public List<string> Lines => Slots.Select(s => Label(s, ChatPanel.Slot.Sender).Value + ": " + Label(s, ChatPanel.Slot.Message).Value).ToList();

    public static Text Label(SceneObject slot, int child) => slot.GetChild(child).GetComponent<Text>()!;

    public void LoadMain() => Game.Load(1, "Main", scene =>
    {
        MainScene.Build(scene);
        Chat = scene.FindComponent<GlobalChat>()!;
        Manager = scene.FindComponent<GameManager>()!;
    });

    /// <summary>Runs frames until the condition holds; the server's answers arrive between frames.</summary>
    public async Task UntilAsync(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > RoundTrip)
            {
                throw new TimeoutException("still waiting for " + what);
            }

            Game.Step();
            await Task.Delay(1);
        }
    }

    /// <summary>Past the administrator steps and the start-up queue: entries now show as they arrive.</summary>
    public Task LiveAsync() => UntilAsync(() => Chat.ChatLoading == null && ChatManager.Main!.Loaded, "the chat to go live");

    public void Type(string text) => Chat.ChatInput!.Text = text;

    public void Dispose()
    {
        CloudDatabase.Current?.Dispose();
        CloudDatabase.Current = null;
        Game.Dispose();
    }
}
