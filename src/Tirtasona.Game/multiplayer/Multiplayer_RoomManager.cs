/*
 * Runs a shared music room in which a local strike sounds at once and goes out as a room event,
 * and events from other players come back through OnEvent to sound the same piece here.
 * Instruments and pieces travel as list positions, so every copy must hold Gamelans and their
 * SoundClips in the same order. Awake fills the screen from the current room, OnEnable and
 * OnDisable bracket the time in which callbacks arrive, and Start leaves when there is no room.
 * GamelanId and IsGamelanShown together hold the local pick, which decides what is announced to
 * others and which notes flash.
 */
using System.Globalization;
using Tirtasona.App;
using Tirtasona.Community;
using Tirtasona.Instruments;
using Tirtasona.Online.Database;
using Tirtasona.Online.Rooms;
using Tirtasona.Scenes;
using Tirtasona.Services;
using Tirtasona.Songs;

namespace Tirtasona.Multiplayer;

/// <summary>
/// The room: each player picks one of the room's instruments and plays it; every note is sent to the others,
/// whose copies of the same instrument sound it, and a room chat runs beside the instruments.
/// </summary>
public sealed class Multiplayer_RoomManager : Component, IRoomRelay, IRoomsCallbacks
{
    public const string RoomUserCounter = "Multiplayer_RoomUser_CCU";
    public const string LostConnectionText = "Koneksi ke ruangan terputus.";

    /// <summary>A room chat line has at most four lines.</summary>
    public const int MaxChatLineBreaks = 3;

    public Slider? MusicSlider;

    /// <summary>The room's title, piece 0 of its name.</summary>
    public Text? RoomTitleText;
    public Text? PlayerCountText;
    public Text? RoomCodeText;
    public InputField? ChatInput;
    public SceneObject? PickGamelanBtn;
    public SceneObject? ChatContent;
    public Template? ChatSlot;
    public SceneObject? PickGamelanMenu;
    public SceneObject? GameMenu;
    public SceneObject? ChatButton;
    public Animator? ChatMenu;
    public List<Gamelan> Gamelans = new();

    /// <summary>The other players and what each picked.</summary>
    public RoomPlayerList? PlayerList;

    /// <summary>
    /// Position in Gamelans of the last pick. It keeps its old value while the pick menu is open,
    /// so read it together with IsGamelanShown to know whether a pick is current.
    /// </summary>
    public int GamelanId;
    public List<RoomChat> Chats = new();
    private DatabaseReference? Database;

    /// <summary>Whether an instrument is on screen: from a pick until the pick menu opens again.</summary>
    public bool IsGamelanShown { get; private set; }

    private static RoomsClient? Service => RoomsService.Current;

    /// <summary>
    /// Built afresh on each read, in the order of Gamelans, so a picked instrument number indexes
    /// straight into it.
    /// </summary>
    private IReadOnlyList<string> GamelanNames => Gamelans.Select(g => g.Name).ToList();

    /// <summary>
    /// SoundId must be a piece of the instrument in GamelanId, as nothing checks it here. The event
    /// goes to the others only, because this copy plays the clip itself without waiting for the
    /// network.
    /// </summary>
    public void Play(int SoundId)
    {
        Service?.RaiseEvent(RoomEvents.NotePlayed, RoomEventContent.Of(GamelanId, SoundId), ReceiverGroup.Others);
        Gamelans[GamelanId].SoundClips[SoundId].Play();
    }

    public void Stop(int SoundId)
    {
        Service?.RaiseEvent(RoomEvents.NoteStopped, RoomEventContent.Of(GamelanId, SoundId), ReceiverGroup.Others);
        Gamelans[GamelanId].SoundClips[SoundId].Stop();
    }

    public void PickGamelan(int Id)
    {
        GamelanId = Id;
        PickGamelanMenu?.SetActive(false);
        // HideAll also clears IsGamelanShown, so the flag has to be set after it and before
        // TellPick, which sends nothing while the flag is false.
        HideAll();
        Show(Gamelans[Id], true);
        PickGamelanBtn?.SetActive(true);
        IsGamelanShown = true;
        TellPick();
    }

    /// <summary>
    /// Nothing is sent here, so the others go on seeing the previous pick beside this player's name
    /// until the next one is made.
    /// </summary>
    public void RePickGamelan()
    {
        HideAll();
        PickGamelanMenu?.SetActive(true);
        PickGamelanBtn?.SetActive(false);
    }

    public void SendChat()
    {
        var text = ChatInput?.Text ?? "";
        // Counts breaks, not lines: three breaks make four lines and pass, a fourth break is
        // refused and the typed text stays in the input.
        if (text.Count(c => c == '\n') > MaxChatLineBreaks)
        {
            NotifPopup.Show("Chat terlalu panjang!");
            return;
        }
        // Sent to everyone including this player, so the own line is added by OnEvent like any
        // other; adding it here too would show it twice.
        Service?.RaiseEvent(RoomEvents.ChatLine, RoomEventContent.Of(Service.NickName, text), ReceiverGroup.All);
        if (ChatInput != null)
        {
            ChatInput.Text = "";
        }
    }

    public bool IsChatOpened => ChatMenu?.GetBool("Opened") ?? false;

    public void OpenChatMenu()
    {
        ChatMenu?.SetBool("Opened", true);
        Badge?.SetActive(false);
    }

    public void CloseChatMenu() => ChatMenu?.SetBool("Opened", false);

    public void SetMusicVolume(float Volume)
    {
        GameData.Main.MusicVolume = Volume;
        GameData.SaveData();
    }

    public void ExitRoom() => Service?.LeaveRoom();

    public void PlayClickSound() => SoundPlayer.Play(SoundType.Click);

    public void OnEvent(RoomEvent roomEvent)
    {
        var numbers = roomEvent.Content.Numbers;
        var texts = roomEvent.Content.Texts;
        switch (roomEvent.Code)
        {
            // The guard holds for both codes: exactly two numbers, both in range. With five
            // instruments, an instrument number of 5 or -1 matches no case and the event is
            // dropped.
            case RoomEvents.NotePlayed or RoomEvents.NoteStopped when numbers is [var i, var s] && IsNote(i, s):
                if (roomEvent.Code == RoomEvents.NotePlayed)
                {
                    Gamelans[i].SoundClips[s].Play();
                    // The sound plays whichever instrument is on screen, but the light belongs to
                    // visible pieces, so it flashes only when the sender plays the instrument
                    // shown here.
                    if (IsGamelanShown && i == GamelanId)
                    {
                        Gamelans[i].Pieces[s].GetComponent<PieceLight>()?.Flash();
                    }
                }
                else
                {
                    Gamelans[i].SoundClips[s].Stop();
                }
                break;
            case RoomEvents.ChatLine when texts is [var sender, var message]:
                // The name the server knows the sender by, not the one the sender wrote into the line.
                AddChat(Service?.CurrentRoom?.Player(roomEvent.SenderId)?.NickName ?? sender, message);
                break;
            case RoomEvents.GamelanPicked when numbers is [var pick]:
                // SetPick refuses a number outside the names, which keeps the later lookup by pick
                // in range; the cards are rebuilt only when it accepted.
                if (PlayerList?.SetPick(roomEvent.SenderId, pick, GamelanNames) == true)
                {
                    PlayerList.Show(Service?.CurrentRoom, GamelanNames);
                }
                break;
        }
    }

    public void OnPlayerEntered(RoomPlayer player)
    {
        NotifPopup.Show(player.NickName + " Bergabung.");
        ShowPlayerCount();
        // Events are not kept for later arrivals: the newcomer hears this player's pick now.
        TellPick();
        PlayerList?.Show(Service?.CurrentRoom, GamelanNames);
    }

    public void OnPlayerLeft(RoomPlayer player)
    {
        NotifPopup.Show(player.NickName + " Keluar.");
        ShowPlayerCount();
        // Picks are stored by player id apart from the room's own player list, so the entry has to
        // be dropped here or it would outlive the player.
        PlayerList?.Forget(player.Id);
        PlayerList?.Show(Service?.CurrentRoom, GamelanNames);
    }

    public void OnLeftRoom() => RoomsService.LoadLevel(SceneIndex.Lobby);

    /// <summary>
    /// Also called by Start when there is no room to play in. Unlike a chosen exit, which returns
    /// to the lobby, this goes to the main scene, and the cause is not shown to the player.
    /// </summary>
    public void OnDisconnected(string cause)
    {
        NotifPopup.Show(LostConnectionText);
        GameData.Main.FromOtherMenu = true;
        GameData.SaveData();
        Host.Scenes.LoadScene(SceneIndex.Main);
    }

    /// <summary>
    /// Copes with a missing room: the count reads 0, the title is left as it is, the code is blank
    /// and no count is recorded. Start then takes the player out.
    /// </summary>
    protected override void Awake()
    {
        SongFiles.SetUpFolders(Host.Folders.PersistentData);
        GameMenu?.SetActive(true);
        var room = Service?.CurrentRoom;
        ShowPlayerCount();
        if (RoomTitleText != null && room != null)
        {
            RoomTitleText.Value = RoomName.Piece(room.Name, 0);
        }
        if (RoomCodeText != null)
        {
            // Only a private room shows its code, which is piece 2 of the room's name.
            RoomCodeText.Value = room != null && RoomName.IsPrivate(room.Name) ? "ID : " + RoomName.Piece(room.Name, 2) : "";
        }
        if (MusicSlider != null)
        {
            MusicSlider.Value = GameData.Main.MusicVolume;
        }
        foreach (var gamelan in Gamelans)
        {
            gamelan.Init();
        }
        HideAll();
        PickGamelanMenu?.SetActive(true);
        PickGamelanBtn?.SetActive(false);
        Database = CloudDatabase.Root?.Child(RoomUserCounter);
        if (Database != null && room != null)
        {
            // The result is discarded, so the screen is set up without waiting for the database.
            _ = Multiplayer_Manager.RecordCount(Database, room.PlayerCount);
        }
        PlayerList?.Show(room, GamelanNames);
        NotifPopup.Show("Suara mungkin memerlukan\nbeberapa saat untuk muncul");
    }

    protected override void OnEnable() => Service?.AddCallbackTarget(this);

    protected override void Start()
    {
        // The pattern fails for a missing service as well as for one that is not in a room.
        if (Service is not { InRoom: true })
        {
            OnDisconnected("not in a room");
        }
    }

    protected override void OnDisable() => Service?.RemoveCallbackTarget(this);

    /// <summary>
    /// The unread mark is the chat button's second child; with fewer than two children there is
    /// none and callers skip it.
    /// </summary>
    private SceneObject? Badge => ChatButton is { ChildCount: > 1 } button ? button.GetChild(1) : null;

    private bool IsNote(int gamelan, int piece) =>
        gamelan >= 0 && gamelan < Gamelans.Count && piece >= 0 && piece < Gamelans[gamelan].SoundClips.Count;

    private void AddChat(string sender, string message)
    {
        // Both parts are filtered on arrival, so the stored line and the displayed one are the
        // same, for the player's own messages too.
        var chat = new RoomChat { Sender = ChatManager.GetFilteredChat(sender), Message = ChatManager.GetFilteredChat(message) };
        Chats.Add(chat);
        if (ChatSlot != null && ChatContent != null)
        {
            var slot = ChatSlot.Instantiate(ChatContent);
            if (slot.GetComponent<Text>() is { } own)
            {
                own.Value = chat.Message;
            }
            // Child 1 takes the message and child 2 the sender, so the slot needs at least three
            // children, each of those two with a Text.
            if (slot.ChildCount > 2)
            {
                slot.GetChild(1).GetComponent<Text>()!.Value = chat.Message;
                slot.GetChild(2).GetComponent<Text>()!.Value = chat.Sender;
            }
        }
        if (!IsChatOpened)
        {
            Badge?.SetActive(true);
        }
    }

    private void ShowPlayerCount()
    {
        if (PlayerCountText != null)
        {
            PlayerCountText.Value = (Service?.CurrentRoom?.PlayerCount ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Carries only the instrument number, since receivers take the player from the event's sender
    /// id.
    /// </summary>
    private void TellPick()
    {
        if (IsGamelanShown)
        {
            Service?.RaiseEvent(RoomEvents.GamelanPicked, RoomEventContent.Of(GamelanId), ReceiverGroup.Others);
        }
    }

    /// <summary>Hides every instrument, keeping them in the scene so their sounds still play, and takes away their keys.</summary>
    private void HideAll()
    {
        foreach (var gamelan in Gamelans)
        {
            Show(gamelan, false);
        }
        IsGamelanShown = false;
    }

    /// <summary>
    /// Switches components instead of deactivating objects. Inactive descendants are included, so
    /// they already have the right state if they are activated later.
    /// </summary>
    private static void Show(Gamelan gamelan, bool shown)
    {
        foreach (var child in gamelan.SceneObject.Children)
        {
            foreach (var image in child.GetComponentsInChildren<Image>(includeInactive: true))
            {
                image.Enabled = shown;
            }
            foreach (var button in child.GetComponentsInChildren<UIButton>(includeInactive: true))
            {
                button.Enabled = shown;
            }
            foreach (var text in child.GetComponentsInChildren<Text>(includeInactive: true))
            {
                text.Enabled = shown;
            }
        }
        // A hidden instrument neither takes keys nor lets go of every note when the pointer lifts: that would cut
        // the notes other players hold on it.
        if (gamelan.GetComponent<GamelanKeys>() is { } keys)
        {
            keys.Enabled = shown;
        }
        gamelan.Enabled = shown;
    }
}
