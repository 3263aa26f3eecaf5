using System.Diagnostics;
using Tirtasona.App;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Storage;
using Tirtasona.Engine.UI;
using Tirtasona.Game.Tests.Sound;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Rooms;
using Tirtasona.Scenes;
using Tirtasona.Services;

namespace Tirtasona.Game.Tests.Multiplayer;

/// <summary>
/// The whole program's scenes on a headless game, from the boot scene on, with a recording sound pool and the
/// database and rooms clients of a real server. Other players are plain rooms clients pumped between frames.
/// </summary>
public sealed class RoomsGame : SceneDriver, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly List<RoomsClient> peers = [];

    /// <summary>How long this game's dropped connection tries to come back: short, so a lost server is given up soon.</summary>
    public static readonly TimeSpan ReconnectWindow = TimeSpan.FromSeconds(3);

    /// <param name="roomsClock">The clock the rooms client waits on; the system's unless the test moves it.</param>
    public RoomsGame(Uri server, string userName = "Budi", TimeProvider? roomsClock = null) : base(new TestGame())
    {
        Server = server;
        Game.Platform.SoundPool = Pool;
        Game.Preferences.SetString(SettingsKey, JsonUtility.ToJson(new GameData { UserName = userName }));
        CloudDatabase.Connect(server, Game.Host);
        Client = RoomsService.Connect(server, Game.Host, reconnectWindow: ReconnectWindow, clock: roomsClock);
        foreach (var scene in SceneCatalog.All)
        {
            Game.Host.Scenes.Register(scene);
        }
        Game.Host.Scenes.LoadScene(SceneIndex.Boot);
        Game.Step(3);
    }

    public Uri Server { get; }
    public RecordingSoundPool Pool { get; } = new();
    public RoomsClient Client { get; }

    public string SceneName => Game.Host.Scenes.ActiveScene!.Name;

    public IEnumerable<SceneObject> Objects => Game.Host.Scenes.ActiveScene!.AllObjects();

    public T Component<T>() where T : class => Game.Host.Scenes.ActiveScene!.FindComponent<T>()!;

    /// <summary>The text of the notification strip.</summary>
    public string Toast => Game.Host.Scenes.Persistent.AllObjects().First(o => o.Name == "Toast").GetComponentInChildren<Text>()!.Value;

    public void Type(string field, string text) => Find(field).GetComponent<InputField>()!.Text = text;

    /// <summary>Another player: a rooms client of its own, ready on the server.</summary>
    public async Task<(RoomsClient Client, PeerLog Log)> PeerAsync(string nickName)
    {
        var peer = new RoomsClient(Server) { GameVersion = Multiplayer_Manager.GameVersion, NickName = nickName };
        peers.Add(peer);
        var log = new PeerLog();
        peer.AddCallbackTarget(log);
        peer.ConnectUsingSettings();
        await UntilAsync(() => peer.IsConnectedAndReady, "a peer to connect");
        return (peer, log);
    }

    /// <summary>Runs frames, and the peers' reports, until the condition holds; the server answers between frames.</summary>
    public async Task UntilAsync(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
            {
                throw new TimeoutException("still waiting for " + what);
            }
            Game.Step();
            foreach (var peer in peers)
            {
                peer.DispatchPending();
            }
            await Task.Delay(2);
        }
    }

    /// <summary>From the home menu into the lobby, once its first room list is there.</summary>
    public async Task OpenLobbyAsync()
    {
        Click("OpenMultiplayer");
        await UntilAsync(() => SceneName == "Lobby" && Client.InLobby && Text("RoomStatusText") != "Memuat ruangan . . .", "the lobby");
    }

    /// <summary>From the home menu through the lobby into a new room of this title.</summary>
    public async Task CreateRoomAsync(string title, bool isPrivate = false)
    {
        await OpenLobbyAsync();
        if (isPrivate != GameData.Main.MultiplayerPrivateRoom)
        {
            Click("PrivateRoomToggle");
        }
        Type("RoomNameInput", title);
        Click("CreateRoom");
        await UntilAsync(() => SceneName == "Multiplayer_Game" && Client.InRoom, "the room");
        Game.Step(2);
    }

    public void Dispose()
    {
        foreach (var peer in peers)
        {
            peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        Client.DisposeAsync().AsTask().GetAwaiter().GetResult();
        CloudDatabase.Current?.Dispose();
        CloudDatabase.Current = null;
        Game.Dispose();
    }
}

/// <summary>What another player was told.</summary>
public sealed class PeerLog : IRoomsCallbacks
{
    public List<string> Lines { get; } = [];
    public List<RoomEvent> Events { get; } = [];
    public IReadOnlyList<RoomInfo> Rooms { get; private set; } = [];

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => Rooms = rooms;

    public void OnJoinedRoom() => Lines.Add("joined");

    public void OnLeftRoom() => Lines.Add("left");

    public void OnPlayerEntered(RoomPlayer player) => Lines.Add("entered " + player.NickName);

    public void OnPlayerLeft(RoomPlayer player) => Lines.Add("gone " + player.NickName);

    public void OnEvent(RoomEvent roomEvent) => Events.Add(roomEvent);
}
