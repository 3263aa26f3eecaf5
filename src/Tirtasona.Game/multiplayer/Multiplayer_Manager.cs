/*
 * Takes the player from connecting to the rooms service to either a room scene or the main scene.
 * Awake starts the connection, OnReady enters the lobby, OnRoomListUpdate rebuilds ActiveRooms and
 * the rows on screen, and OnJoinedRoom loads the room. These callbacks depend on the registration
 * that OnEnable makes and OnDisable withdraws. A room's code and privacy travel inside its name,
 * which CreateRoom builds and the list and the code search read back. The way back to the main
 * scene runs through OnDisconnected, where the leaving flag decides whether the user sees a
 * message.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Tirtasona.App;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;
using Tirtasona.Online.Counters;
using Tirtasona.Online.Database;
using Tirtasona.Online.Rooms;
using Tirtasona.Scenes;
using Tirtasona.Services;

namespace Tirtasona.Multiplayer;

/// <summary>
/// The lobby: connects to the rooms service, lists the open rooms, creates a public or private room, and joins
/// one from the list or by its eight-letter code. Any disconnection returns to the main scene.
/// </summary>
public sealed class Multiplayer_Manager : Component, IRoomsCallbacks
{
    public const string AllUserCounter = "Multiplayer_AllUser_CCU";
    public const string GameVersion = RoomsProtocol.GameVersion;
    /// <summary>
    /// Used both to generate a code and to check a typed one, so the two cannot drift apart.
    /// </summary>
    public const int CodeLength = 8;
    public const float UserCountDelay = 5f;
    public const string LostConnectionText = "Koneksi ke server terputus.";

    public InputField? RoomNameInput;
    public InputField? RoomCodeInput;
    public SceneObject? PrivateRoomToggle;
    public Template? RoomSlot;
    public SceneObject? RoomListContent;
    public Text? RoomStatusText;

    /// <summary>The count of players online, kept up to date from the room-list updates.</summary>
    public Text? OnlineCount;

    /// <summary>Where other machines join this one's server, shown only when it is shared on the local network.</summary>
    public Text? LanAddressText;

    public List<RoomInfo> ActiveRooms = new();
    private DatabaseReference? Database;
    /// <summary>
    /// True once the exit is expected; it must be set before OnDisconnected runs, or the
    /// lost-connection message appears.
    /// </summary>
    private bool leaving;

    /// <summary>
    /// Looked up afresh on each use and null in a run without a server, hence the null checks
    /// around it.
    /// </summary>
    private static RoomsClient? Service => RoomsService.Current;

    public void TogglePrivateRoom()
    {
        GameData.Main.MultiplayerPrivateRoom = !GameData.Main.MultiplayerPrivateRoom;
        ShowPrivateSwitch();
        GameData.SaveData();
    }

    public void CreateRoom()
    {
        if (Service is not { IsConnectedAndReady: true } service)
        {
            return;
        }
        if (string.IsNullOrEmpty(RoomNameInput?.Text))
        {
            NotifPopup.Show("Masukkan Nama Ruangan");
            return;
        }
        // The private flag goes into the name while the room itself stays visible, so private
        // rooms still reach ActiveRooms, where JoinRoomWithCode looks for them.
        var name = RoomName.Build(RoomNameInput.Text, service.NickName, GetUniqueRoomCode(CodeLength), GameData.Main.MultiplayerPrivateRoom);
        service.CreateRoom(name, RoomsProtocol.MaxPlayers, visible: true);
        ServicesManager.LogEvent("Multiplayer_Room_Create");
    }

    /// <summary>
    /// Draws each letter independently: Next(26) gives 0 to 25, so 0 becomes 'A' and 25 becomes
    /// 'Z'. Eight letters allow 26^8, about 209 billion, codes.
    /// </summary>
    public string GetUniqueRoomCode(int CodeLength)
    {
        var code = new StringBuilder(CodeLength);
        for (var i = 0; i < CodeLength; i++)
        {
            code.Append((char)('A' + Host.Random.Next(26)));
        }
        return code.ToString();
    }

    public void JoinRoom()
    {
        if (Service is { IsConnectedAndReady: true } service && RoomNameInput != null)
        {
            service.JoinRoom(RoomNameInput.Text);
        }
    }

    public void JoinRoom(string Name) => Service?.JoinRoom(Name);

    public void JoinRoomWithCode()
    {
        var code = RoomCodeInput?.Text ?? "";
        if (code.Length != CodeLength)
        {
            return;
        }
        // Generated codes hold only capitals and the search below is ordinal, so "abcdefgh" has to
        // become "ABCDEFGH" to match.
        code = code.ToUpperInvariant();
        RoomInfo? chosen = null;
        foreach (var room in ActiveRooms)
        {
            Debug.Log(room.Name);
            if (room.Name.Contains(code, StringComparison.Ordinal))
            {
                chosen = room;
                break;
            }
        }
        if (chosen != null)
        {
            Service?.JoinRoom(chosen.Name);
        }
    }

    public void MainMenu()
    {
        leaving = true;
        if (Service is { IsConnected: true } service)
        {
            service.Disconnect();
        }
        else
        {
            // With no connection there is nothing to disconnect, so the handler is called directly
            // to reach the main scene.
            OnDisconnected("not connected");
        }
    }

    public void PlayClickSound() => SoundPlayer.Play(SoundType.Click);

    public void OnReady()
    {
        var service = Service!;
        service.JoinLobby();
        service.NickName = GameData.Main.UserName;
        StartRoutine(ISyncUserCount());
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        // Replaces the whole list, so a code can only find rooms present in the latest update.
        ActiveRooms = rooms.Where(r => !r.Removed).ToList();
        if (RoomListContent != null)
        {
            // Iterates over a copy, so destroying rows cannot disturb the loop.
            foreach (var row in RoomListContent.Children.ToArray())
            {
                SceneObject.Destroy(row);
            }
        }
        var made = 0;
        foreach (var room in ActiveRooms)
        {
            if (RoomSlot == null || RoomListContent == null)
            {
                break;
            }
            // The template's child order matters: 0 and 1 take the first two pieces of the name, 2
            // the player count, 3 the private mark and 4 the join button.
            var row = RoomSlot.Instantiate(RoomListContent);
            var pieces = RoomName.Split(room.Name);
            SetText(row, 0, pieces[0]);
            SetText(row, 1, pieces.Length > 1 ? pieces[1] : "");
            SetText(row, 2, room.PlayerCount.ToString(CultureInfo.InvariantCulture));
            var isPrivate = RoomName.IsPrivate(room.Name);
            row.GetChild(3).SetActive(isPrivate);
            var join = row.GetChild(4);
            // A private room's row shows no join button, which leaves the code as the way in.
            join.SetActive(!isPrivate);
            var name = room.Name;
            join.GetComponent<Button>()?.OnClick.AddListener(() => JoinRoom(name));
            made++;
        }
        if (RoomStatusText != null)
        {
            RoomStatusText.Value = made == 0 ? "Tidak ada ruangan pada saat ini." : "";
        }
    }

    public void OnJoinedRoom()
    {
        ServicesManager.LogEvent("Multiplayer_Room_Join");
        RoomsService.LoadLevel(SceneIndex.Room);
    }

    public void OnCreateRoomFailed(RoomError error, string message) => Debug.Log(message);

    public void OnDisconnected(string cause)
    {
        if (!leaving)
        {
            NotifPopup.Show(LostConnectionText);
        }
        // Set and saved before the main scene is loaded, so the flag is already in place when that
        // scene starts.
        GameData.Main.FromOtherMenu = true;
        GameData.SaveData();
        Host.Scenes.LoadScene(SceneIndex.Main);
    }

    protected override void Awake()
    {
        if (Service is not { } service)
        {
            Debug.LogWarning("This run has no server; the lobby cannot open");
        }
        else if (service.IsConnected)
        {
            Debug.Log("We are connected already.");
        }
        else
        {
            // The mode and version are set before the connection call that follows them.
            service.OfflineMode = false;
            service.GameVersion = GameVersion;
            service.ConnectUsingSettings();
        }
        ShowPrivateSwitch();
        if (LanAddressText != null)
        {
            LanAddressText.Value = RoomsService.LanAddress is { } lan ? "Main bersama di jaringan: " + lan : "";
            LanAddressText.SceneObject.SetActive(RoomsService.LanAddress != null);
        }
        Database = CloudDatabase.Root?.Child(AllUserCounter);
        if (RoomStatusText != null)
        {
            // Stays until the first room-list update replaces it.
            RoomStatusText.Value = "Memuat ruangan . . .";
        }
    }

    protected override void OnEnable() => Service?.AddCallbackTarget(this);

    protected override void Start()
    {
        if (Service == null)
        {
            // Without a server no disconnection was suffered, so the flag keeps OnDisconnected
            // from announcing one.
            leaving = true;
            OnDisconnected("no server");
        }
    }

    protected override void Update()
    {
        // Polled from the service every frame rather than set by OnRoomListUpdate.
        if (OnlineCount != null && Service != null)
        {
            OnlineCount.Value = Service.CountOfPlayers.ToString(CultureInfo.InvariantCulture) + " pemain online";
        }
    }

    protected override void OnDisable() => Service?.RemoveCallbackTarget(this);

    /// <summary>
    /// Records one count per OnReady, after the delay. Both references are checked after the wait,
    /// and the task can be discarded because RecordCount logs its own failures.
    /// </summary>
    private IEnumerator ISyncUserCount()
    {
        yield return new WaitForSeconds(UserCountDelay);
        if (Database != null && Service != null)
        {
            _ = RecordCount(Database, Service.CountOfPlayers);
        }
    }

    /// <summary>
    /// Records one sighting of a user count; the transaction makes concurrent increments all count. A write cut short
    /// by the game quitting (its connection closed under it) is no fault of the counter's and only noted.
    /// </summary>
    internal static Task RecordCount(DatabaseReference node, int count) =>
        UserCounter.RecordAsync(node, count).ContinueWith(t =>
        {
            // Exception is null when the write succeeded, so neither case matches and nothing is
            // logged. GetBaseException unwraps the AggregateException, and the quitting case must
            // come first because the next one matches any exception.
            switch (t.Exception?.GetBaseException())
            {
                case ObjectDisposedException or OperationCanceledException:
                    Debug.Log($"The user count {count} was cut short by quitting");
                    break;
                case { } e:
                    Debug.LogWarning($"The user count {count} was not recorded: {e.Message}");
                    break;
            }
        }, TaskScheduler.Default);

    private void ShowPrivateSwitch()
    {
        // Requires at least three children, since the one switched is at index 2; it is shown
        // while new rooms are public and hidden while they are private.
        if (PrivateRoomToggle is { ChildCount: > 2 })
        {
            PrivateRoomToggle.GetChild(2).SetActive(!GameData.Main.MultiplayerPrivateRoom);
        }
    }

    private static void SetText(SceneObject row, int child, string text)
    {
        if (row.GetChild(child).GetComponent<Text>() is { } label)
        {
            label.Value = text;
        }
    }
}
