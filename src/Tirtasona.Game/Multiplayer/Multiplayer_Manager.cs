using System.Collections;
using System.Globalization;
using System.Text;
using Tirtasona.App;
using Tirtasona.Community;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;
using Tirtasona.Online.Counters;
using Tirtasona.Online.Database;
using Tirtasona.Online.Rooms;
using Tirtasona.Online.Tree;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Lobby;
using Tirtasona.Services;

namespace Tirtasona.Multiplayer;

/// <summary>
/// The lobby: connects to the rooms service, lists the open rooms, creates a public or private room, and joins
/// one from the list or by its eight-letter code. Any disconnection returns to the main scene; while the server keeps
/// this address out for too many wrong codes, the lobby stays and counts the wait down.
/// </summary>
public sealed class Multiplayer_Manager : Component, IRoomsCallbacks
{
    public const string GameVersion = RoomsProtocol.GameVersion;
    public const int CodeLength = 8;
    public const float UserCountDelay = 5f;
    public const string LostConnectionText = "Koneksi ke server terputus.";
    public const string ReconnectingText = "Menyambung kembali…";
    public const string FullRowText = "Penuh";

    public InputField? RoomNameInput;
    public InputField? RoomCodeInput;
    public InputField? RoomSearchInput;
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
    private bool leaving;

    // Why the last join failed, kept on the status line until the next try; and the rows of the last list, none yet.
    private string? notice;
    private bool lockedOut;
    private int rowsMade = -1;
    private readonly Dictionary<string, SceneObject> roomRows = new();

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
        var isPrivate = GameData.Main.MultiplayerPrivateRoom;
        var code = GetUniqueRoomCode(CodeLength);
        var name = RoomName.Build(RoomNameInput.Text, service.NickName, code, isPrivate);
        service.CreateRoom(new RoomRequest(name, ChatManager.GetFilteredChat(RoomNameInput.Text), isPrivate ? code : null, isPrivate));
        ServicesManager.LogEvent("Multiplayer_Room_Create");
    }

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

    public void JoinRoom(string Name)
    {
        ShowNotice(null);
        Service?.JoinRoom(Name);
    }

    /// <summary>Asks the server for the room of the code: the list carries no codes, and the server says why a code fails.</summary>
    public void JoinRoomWithCode()
    {
        var code = RoomCodeInput?.Text ?? "";
        if (code.Length != CodeLength || Service is not { IsConnectedAndReady: true } service)
        {
            return;
        }
        ShowNotice(null);
        service.JoinRoomByCode(code.ToUpperInvariant());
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
            OnDisconnected("not connected");
        }
    }

    public void PlayClickSound() => SoundPlayer.Play(SoundType.Click);

    /// <summary>The lobby lists the rooms whose titles start with the search field's text.</summary>
    public void SearchRooms() => Service?.SearchLobby(RoomSearchInput?.Text ?? "");

    public void OnReady()
    {
        var service = Service!;
        service.SearchLobby(RoomSearchInput?.Text ?? "");
        service.NickName = GameData.Main.UserName;
        StartRoutine(ISyncUserCount());
    }

    /// <summary>
    /// Shows the listed rooms. A room keeps its row while it stays listed, so that a click on its "Gabung" that spans
    /// an update (another player joining somewhere) still lands on the button it was pressed on.
    /// </summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        ActiveRooms = rooms.Where(r => !r.Removed).ToList();
        var listed = ActiveRooms.Select(r => r.Name).ToHashSet();
        foreach (var (name, gone) in roomRows.Where(r => !listed.Contains(r.Key) || r.Value.IsDestroyed).ToList())
        {
            SceneObject.Destroy(gone);
            roomRows.Remove(name);
        }
        if (RoomSlot == null || RoomListContent == null)
        {
            rowsMade = 0;
            ShowStatus();
            return;
        }
        for (var i = 0; i < ActiveRooms.Count; i++)
        {
            var room = ActiveRooms[i];
            if (!roomRows.TryGetValue(room.Name, out var row))
            {
                row = RoomSlot.Instantiate(RoomListContent);
                var name = room.Name;
                row.GetChild(RoomSlotTemplate.JoinButton).GetComponent<Button>()?.OnClick.AddListener(() => JoinRoom(name));
                roomRows[room.Name] = row;
            }
            row.SiblingIndex = i;
            ShowRow(row, room);
        }
        rowsMade = ActiveRooms.Count;
        ShowStatus();
    }

    private static void ShowRow(SceneObject row, RoomInfo room)
    {
        // The fields, not the name: a title may hold the name's separators.
        SetText(row, RoomSlotTemplate.Title, room.Title);
        SetText(row, RoomSlotTemplate.Host, ChatManager.GetFilteredChat(room.Host));
        SetText(row, RoomSlotTemplate.PlayerCount, room.PlayerCount.ToString(CultureInfo.InvariantCulture));
        row.GetChild(RoomSlotTemplate.PrivateMarker).SetActive(room.IsPrivate);
        var join = row.GetChild(RoomSlotTemplate.JoinButton);
        join.SetActive(!room.IsPrivate);
        var full = room.PlayerCount >= room.MaxPlayers;
        if (join.GetComponent<Button>() is { } button)
        {
            button.Interactable = !full;
        }
        if (join.GetComponentInChildren<Text>() is { } caption)
        {
            caption.Value = full ? FullRowText : RoomSlotTemplate.JoinText;
        }
        if (row.ChildCount > RoomSlotTemplate.PlayerMax && row.GetChild(RoomSlotTemplate.PlayerMax).GetComponent<Text>() is { } max)
        {
            max.Value = "/ " + room.MaxPlayers.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Why a join failed, in the player's words, as a toast and on the status line.</summary>
    public static string JoinFailureText(RoomReply refusal) => refusal.Error switch
    {
        RoomError.Full => $"Ruangan penuh ({refusal.PlayerCount}/{refusal.MaxPlayers}).",
        RoomError.NotFound => "Ruangan itu sudah tidak ada.",
        RoomError.WrongCode => "Tidak ada ruangan dengan kode itu.",
        RoomError.OtherVersion => "Ruangan itu untuk versi permainan yang lain.",
        RoomError.TooManyGuesses => WaitText(refusal.RetryAfterSeconds),
        _ => "Tidak bisa bergabung ke ruangan.",
    };

    /// <summary>How long to wait after too many wrong codes, whether the server refused a code or keeps the rooms closed.</summary>
    public static string WaitText(int seconds) => $"Terlalu banyak kode salah. Tunggu {seconds} detik lalu coba lagi.";

    private static string WaitText(TimeSpan wait) => WaitText(Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)));

    /// <summary>The server keeps the rooms closed to this address: the lobby stays, says so, and counts down (see Update).</summary>
    public void OnLockedOut(TimeSpan wait)
    {
        Debug.Log($"The rooms are closed to this address for {wait.TotalSeconds:0} s");
        lockedOut = true;
        notice = null;
        NotifPopup.Show(WaitText(wait));
        ShowLockout();
    }

    public void OnJoinRoomFailed(RoomReply refusal)
    {
        Debug.Log($"Joining a room failed: {refusal.Error} {refusal.Message}");
        var text = JoinFailureText(refusal);
        NotifPopup.Show(text);
        ShowNotice(text);
    }

    public void OnReconnecting()
    {
        if (RoomStatusText != null)
        {
            RoomStatusText.Value = ReconnectingText;
        }
    }

    public void OnReconnected(bool keptSeat) => ShowStatus();

    /// <summary>The wait left on the status line while the rooms are closed; once over, that the client is coming back.</summary>
    private void ShowLockout()
    {
        if (Service is not { } service || RoomStatusText == null)
        {
            return;
        }
        var left = service.LockedOutFor;
        lockedOut = left > TimeSpan.Zero;
        RoomStatusText.Value = lockedOut ? WaitText(left) : ReconnectingText;
    }

    private void ShowNotice(string? text)
    {
        notice = text;
        ShowStatus();
    }

    private void ShowStatus()
    {
        if (RoomStatusText != null && rowsMade >= 0)
        {
            RoomStatusText.Value = notice ?? (rowsMade == 0 ? "Tidak ada ruangan pada saat ini." : "");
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
            service.GameVersion = GameVersion;
            service.ConnectUsingSettings();
        }
        ShowPrivateSwitch();
        if (LanAddressText != null)
        {
            LanAddressText.Value = RoomsService.LanAddress is { } lan ? "Main bersama di jaringan: " + lan : "";
            LanAddressText.SceneObject.SetActive(RoomsService.LanAddress != null);
        }
        Database = CloudDatabase.Root?.Child(TreeNames.AllUserCounter);
        if (RoomStatusText != null)
        {
            RoomStatusText.Value = "Memuat ruangan . . .";
        }
    }

    protected override void OnEnable() => Service?.AddCallbackTarget(this);

    protected override void Start()
    {
        if (Service == null)
        {
            leaving = true;
            OnDisconnected("no server");
        }
    }

    protected override void Update()
    {
        if (OnlineCount != null && Service != null)
        {
            OnlineCount.Value = Service.CountOfPlayers.ToString(CultureInfo.InvariantCulture) + " pemain online";
        }
        if (lockedOut)
        {
            ShowLockout();
        }
    }

    protected override void OnDisable() => Service?.RemoveCallbackTarget(this);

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
        if (PrivateRoomToggle is { ChildCount: > LobbyScene.PrivateSwitchOff })
        {
            PrivateRoomToggle.GetChild(LobbyScene.PrivateSwitchOff).SetActive(!GameData.Main.MultiplayerPrivateRoom);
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
