using System.Globalization;
using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Community;
using Tirtasona.Engine.Timing;
using Tirtasona.Instruments;
using Tirtasona.Notation;
using Tirtasona.Online.Database;
using Tirtasona.Online.Rooms;
using Tirtasona.Online.Tree;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Chat;
using Tirtasona.Services;
using Tirtasona.Songs;

namespace Tirtasona.Multiplayer;

/// <summary>
/// The room: each player picks one of the room's instruments and plays it; every note is sent to the others,
/// whose copies of the same instrument sound it, and a room chat runs beside the instruments.
/// </summary>
public sealed class Multiplayer_RoomManager : Component, IRoomRelay, IRoomsCallbacks
{
    public const string LostConnectionText = "Koneksi ke ruangan terputus.";
    public const string ReconnectingText = "Menyambung kembali…";
    public const string ReconnectedText = "Tersambung kembali.";
    public const string SeatLostText = "Koneksi terputus terlalu lama: kursimu di ruangan sudah dilepas.";
    public const string TooLongText = "Chat terlalu panjang!";

    /// <summary>Before a private room's code: the lobby asks for it by this word too.</summary>
    public const string CodeLabel = "Kode: ";

    /// <summary>A room chat line has at most four lines.</summary>
    public const int MaxChatLineBreaks = RoomsProtocol.MaxChatLineBreaks;
    /// <summary>The sender shown on a line this player's chat panel says about a line that was not sent.</summary>
    public const string NoticeSender = "Tidak terkirim";

    public Slider? MusicSlider;

    /// <summary>The room's title, piece 0 of its name.</summary>
    public Text? RoomTitleText;
    public Text? PlayerCountText;
    public Text? RoomCodeText;
    public InputField? ChatInput;
    public SceneObject? PickGamelanBtn;

    /// <summary>The pick menu's close control, shown while an instrument is being changed.</summary>
    public SceneObject? KeepGamelanBtn;
    public SceneObject? ChatContent;
    public Template? ChatSlot;
    public SceneObject? PickGamelanMenu;
    public SceneObject? GameMenu;
    public SceneObject? ChatButton;
    public Animator? ChatMenu;
    public List<Gamelan> Gamelans = new();

    /// <summary>The other players and what each picked.</summary>
    public RoomPlayerList? PlayerList;

    /// <summary>The clocks of this copy and of the others, which place the others' notes here.</summary>
    public RoomClocks? Timing { get; private set; }

    /// <summary>The clock notes are struck and played on; the scene's musical clock unless one is given.</summary>
    public IRoomClock? Clock;

    /// <summary>The song the room plays together.</summary>
    public RoomSong? Song;

    public int GamelanId;
    public List<RoomChat> Chats = new();
    private DatabaseReference? Database;
    private MusicalRoomClock? musicalClock;

    /// <summary>Others' notes placed later on this clock, to be seen when they are heard.</summary>
    private readonly List<(long At, int Sender, int Gamelan, int Piece)> seenLater = new();

    /// <summary>Whether an instrument is on screen: from a pick until the pick menu opens again.</summary>
    public bool IsGamelanShown { get; private set; }

    private static RoomsClient? Service => RoomsService.Current;

    private IReadOnlyList<string> GamelanNames => Gamelans.Select(g => g.Name).ToList();

    public void Play(int SoundId)
    {
        Service?.RaiseEvent(RoomEvents.NotePlayed, Note(SoundId), ReceiverGroup.Others);
        Gamelans[GamelanId].SoundClips[SoundId].Play();
        Song?.Struck(SoundId);
    }

    public void Stop(int SoundId)
    {
        Service?.RaiseEvent(RoomEvents.NoteStopped, Note(SoundId), ReceiverGroup.Others);
        Gamelans[GamelanId].SoundClips[SoundId].Stop();
    }

    public void PickGamelan(int Id)
    {
        GamelanId = Id;
        PickGamelanMenu?.SetActive(false);
        HideAll();
        Show(Gamelans[Id], true);
        PickGamelanBtn?.SetActive(true);
        IsGamelanShown = true;
        TellPick();
    }

    public void RePickGamelan()
    {
        HideAll();
        OpenPickMenu();
        KeepGamelanBtn?.SetActive(true);
    }

    /// <summary>Closes the pick menu opened to change instruments, back on the one picked.</summary>
    public void KeepGamelan() => PickGamelan(GamelanId);

    private void OpenPickMenu()
    {
        if (PickGamelanMenu != null)
        {
            Controls.Open(PickGamelanMenu);
        }
        PickGamelanBtn?.SetActive(false);
    }

    public void SendChat()
    {
        var text = ChatInput?.Text ?? "";
        if (text.Count(c => c == '\n') > MaxChatLineBreaks)
        {
            NotifPopup.Show(TooLongText);
            AddNotice(ChatRefusalText(ChatReply.TooLong));
            return;
        }
        // The field stops at its limit, well within what the server takes: the refusal names the limit the player meets.
        if (text.Length > ChatPanel.CharacterLimit)
        {
            AddNotice(ChatRefusalText(ChatReply.TooLong));
            return;
        }
        Service?.SendChat(text);
        if (ChatInput != null)
        {
            ChatInput.Text = "";
        }
    }

    /// <summary>Why a chat line was not sent, as the chat panel says it.</summary>
    public static string ChatRefusalText(ChatReply reason) => reason switch
    {
        ChatReply.TooLong => $"{TooLongText} Paling banyak {MaxChatLineBreaks + 1} baris dan {ChatPanel.CharacterLimit} huruf.",
        ChatReply.TooFast => "Terlalu cepat: tunggu sebentar sebelum mengirim lagi.",
        ChatReply.NotInRoom => "Kamu tidak sedang di ruangan.",
        _ => "Pesan ditolak server.",
    };

    public void OnChatRefused(ChatReply reason) => AddNotice(ChatRefusalText(reason));

    public void OnReconnecting() => NotifPopup.Show(ReconnectingText);

    public void OnReconnected(bool keptSeat)
    {
        NotifPopup.Show(keptSeat ? ReconnectedText : SeatLostText);
        if (keptSeat)
        {
            ShowPlayerCount();
            ShowPlayers();
        }
    }

    public bool IsChatOpened => ChatMenu?.GetBool(AnimatorParameters.Opened) ?? false;

    public void OpenChatMenu()
    {
        ChatMenu?.SetBool(AnimatorParameters.Opened, true);
        Badge?.SetActive(false);
    }

    public void CloseChatMenu() => ChatMenu?.SetBool(AnimatorParameters.Opened, false);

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
            case RoomEvents.NotePlayed or RoomEvents.NoteStopped when numbers is [var i, var s] && IsNote(i, s):
                Hear(roomEvent.SenderId, roomEvent.Code == RoomEvents.NotePlayed, i, s, roomEvent.Content.Time);
                break;
            case RoomEvents.ChatLine when texts is [var sender, var message]:
                // The name the server knows the sender by, not the one the sender wrote into the line.
                AddChat(Service?.CurrentRoom?.Player(roomEvent.SenderId)?.NickName ?? sender, message, Host.Platform.LocalNow);
                break;
            case RoomEvents.GamelanPicked when numbers is [var pick]:
                if (PlayerList?.SetPick(roomEvent.SenderId, pick, GamelanNames) == true)
                {
                    ShowPlayers();
                }
                break;
            case RoomEvents.ClockReport:
                Timing?.OnReport(roomEvent.SenderId, roomEvent.Content);
                break;
            case RoomEvents.SongPicked or RoomEvents.SongStarted or RoomEvents.SongResult:
                Song?.OnEvent(roomEvent);
                break;
        }
    }

    public void OnPlayerEntered(RoomPlayer player)
    {
        NotifPopup.Show(player.NickName + " Bergabung.");
        ShowPlayerCount();
        // Events are not kept for later arrivals: the newcomer hears this player's pick and clock now, and the room's song.
        TellPick();
        Song?.TellNewcomer();
        Timing?.Tell();
        ShowPlayers();
    }

    public void OnPlayerLeft(RoomPlayer player)
    {
        NotifPopup.Show(player.NickName + " Keluar.");
        ShowPlayerCount();
        PlayerList?.Forget(player.Id);
        Timing?.Forget(player.Id);
        ShowPlayers();
    }

    public void OnLeftRoom() => RoomsService.LoadLevel(SceneIndex.Lobby);

    public void OnDisconnected(string cause)
    {
        NotifPopup.Show(LostConnectionText);
        GameData.Main.FromOtherMenu = true;
        GameData.SaveData();
        Host.Scenes.LoadScene(SceneIndex.Main);
    }

    protected override void Awake()
    {
        SongFiles.SetUpFolders(Host.Folders.PersistentData);
        GameMenu?.SetActive(true);
        var room = Service?.CurrentRoom;
        ShowPlayerCount();
        if (RoomTitleText != null && room != null)
        {
            RoomTitleText.Value = room.Title;
        }
        if (RoomCodeText != null)
        {
            RoomCodeText.Value = room?.Code is { } code ? CodeLabel + code : "";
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
        OpenPickMenu();
        KeepGamelanBtn?.SetActive(false);
        Database = CloudDatabase.Root?.Child(TreeNames.RoomUserCounter);
        if (Database != null && room != null)
        {
            _ = Multiplayer_Manager.RecordCount(Database, room.PlayerCount);
        }
        if (Clock == null && SceneObject.Scene?.FindComponent<GamelanAudioManager>() is { } sounds)
        {
            Clock = musicalClock = new MusicalRoomClock(sounds);
            musicalClock.Align(Host.FrameTime);
            Host.FrameStarting += Align;
        }
        if (Clock != null)
        {
            Timing = new RoomClocks(Service, Clock);
            Timing.Changed += ShowRoundTrips;
        }
        ShowPlayers();
        foreach (var line in room?.Chat ?? [])
        {
            AddChat(line.Sender, line.Message, line.At.ToLocalTime().DateTime);
        }
        NotifPopup.Show("Suara mungkin memerlukan\nbeberapa saat untuk muncul");
    }

    protected override void OnEnable() => Service?.AddCallbackTarget(this);

    protected override void Start()
    {
        if (Service is not { InRoom: true })
        {
            OnDisconnected("not in a room");
        }
    }

    protected override void OnDisable() => Service?.RemoveCallbackTarget(this);

    protected override void OnDestroy()
    {
        Host.FrameStarting -= Align;
        // A ping sent from the room may be answered after the room is gone; its cards go with the room.
        if (Timing != null)
        {
            Timing.Changed -= ShowRoundTrips;
        }
    }

    private void ShowRoundTrips()
    {
        if (Timing != null)
        {
            PlayerList?.ShowRoundTrips(Timing.RoundTripTo);
        }
    }

    private void Align(float _) => musicalClock?.Align(Host.FrameTime);

    protected override void Update()
    {
        Timing?.Update(Time.Now);
        if (seenLater.Count == 0 || Clock == null)
        {
            return;
        }
        var now = Clock.Now;
        for (var n = 0; n < seenLater.Count; n++)
        {
            if (seenLater[n].At <= now)
            {
                var (_, sender, i, s) = seenLater[n];
                seenLater.RemoveAt(n--);
                See(sender, i, s);
            }
        }
    }

    /// <summary>This player's note on the picked instrument, with the time it was struck.</summary>
    private RoomEventContent Note(int piece) => RoomEventContent.Of(GamelanId, piece) with { Time = Clock?.Now };

    /// <summary>
    /// Another player's note or stop: at its strike plus that player's playout delay when it carries its time and
    /// the clocks are known, else at once. A muted player is seen and not heard.
    /// </summary>
    private void Hear(int sender, bool play, int gamelan, int piece, long? strike)
    {
        var source = Gamelans[gamelan].SoundClips[piece];
        var slot = Timing?.Slot(sender, strike, play);
        if (PlayerList?.IsMuted(sender) != true)
        {
            switch (slot, play)
            {
                case (null, true):
                    source.Play();
                    break;
                case (null, false):
                    source.Stop();
                    break;
                case ({ } at, true):
                    Clock!.PlayAt(source, at);
                    break;
                case ({ } at, false):
                    Clock!.StopAt(source, at);
                    break;
            }
        }
        if (!play)
        {
            return;
        }
        if (slot is { } later)
        {
            seenLater.Add((later, sender, gamelan, piece));
        }
        else
        {
            See(sender, gamelan, piece);
        }
    }

    /// <summary>Shows who played: the player's card pulses, and the piece lights when its instrument is shown here, else a ghost of the note rises from the card.</summary>
    private void See(int sender, int gamelan, int piece)
    {
        var shownHere = IsGamelanShown && gamelan == GamelanId;
        if (shownHere)
        {
            Gamelans[gamelan].Pieces[piece].GetComponent<PieceLight>()?.Flash();
        }
        PlayerList?.Pulse(sender, gamelan, shownHere ? null : NotationOf(gamelan, piece));
    }

    private string NotationOf(int gamelan, int piece) =>
        NotationScale.Notes(Gamelans[gamelan].Type) is var notes && piece < notes.Length ? NumberNotation.Write(notes[piece]) : (piece + 1).ToString(CultureInfo.InvariantCulture);

    private void ShowPlayers() => PlayerList?.Show(Service?.CurrentRoom, GamelanNames, Timing != null ? Timing.RoundTripTo : null);

    private SceneObject? Badge => ChatButton is { ChildCount: > ChatPanel.MarkerChild } button ? button.GetChild(ChatPanel.MarkerChild) : null;

    private bool IsNote(int gamelan, int piece) =>
        gamelan >= 0 && gamelan < Gamelans.Count && piece >= 0 && piece < Gamelans[gamelan].SoundClips.Count;

    /// <param name="at">When the line was said, in local time.</param>
    private void AddChat(string sender, string message, DateTime at)
    {
        var chat = new RoomChat { Sender = ChatManager.GetFilteredChat(sender), Message = ChatManager.GetFilteredChat(message) };
        Chats.Add(chat);
        AddRow(chat.Sender, chat.Message, at.ToString("HH:mm", CultureInfo.InvariantCulture));
        if (!IsChatOpened)
        {
            Badge?.SetActive(true);
        }
    }

    /// <summary>A line only this player sees, about a line of theirs that was not sent.</summary>
    private void AddNotice(string reason) => AddRow(NoticeSender, reason, Host.Platform.LocalNow.ToString("HH:mm", CultureInfo.InvariantCulture));

    /// <summary>One row: its own text and child 1 the message, child 2 the sender, child 3 the time.</summary>
    private void AddRow(string sender, string message, string time)
    {
        if (ChatSlot == null || ChatContent == null)
        {
            return;
        }
        var slot = ChatSlot.Instantiate(ChatContent);
        if (slot.GetComponent<Text>() is { } own)
        {
            own.Value = message;
        }
        if (slot.ChildCount > ChatPanel.Slot.SentAt)
        {
            slot.GetChild(ChatPanel.Slot.Message).GetComponent<Text>()!.Value = message;
            slot.GetChild(ChatPanel.Slot.Sender).GetComponent<Text>()!.Value = sender;
            slot.GetChild(ChatPanel.Slot.SentAt).GetComponent<Text>()!.Value = time;
        }
    }

    private void ShowPlayerCount()
    {
        if (PlayerCountText != null)
        {
            PlayerCountText.Value = (Service?.CurrentRoom?.PlayerCount ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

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
