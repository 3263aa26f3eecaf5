namespace Tirtasona.Online.Rooms;

/// <summary>The rooms hub's address, method names and limits, shared by the server and the client.</summary>
public static class RoomsProtocol
{
    public const string Path = "/rooms";

    /// <summary>The version the game says hello with: the server always opens its lobby.</summary>
    public const string GameVersion = "0.0.0";

    public const int MaxPlayers = 10;
    public const int MaxNickNameLength = 32;
    public const int MaxRoomNameLength = 200;
    public const int MinEventCode = 1;
    public const int MaxEventCode = 199;
    public const int MaxEventNumbers = 16;
    public const int MaxEventTexts = 4;
    public const int MaxEventTextLength = 2000;

    /// <summary>Room events each connection may raise per second, and the burst it may raise at once.</summary>
    public const int EventsPerSecond = 100;
    public const int EventBurst = 200;

    /// <summary>A sender over its allowance is told at most this often.</summary>
    public static readonly TimeSpan EventRefusedNoticeInterval = TimeSpan.FromSeconds(1);
    /// <summary>The chat event, which the room keeps for later joiners: the sender's nickname and the text.</summary>
    public const int ChatEventCode = 3;

    /// <summary>The event that starts a room's song: its time is when, on the server's clock (microseconds).</summary>
    public const int SongStartEventCode = 7;

    /// <summary>How far ahead of its call a song starts.</summary>
    public static readonly TimeSpan SongLeadTime = TimeSpan.FromSeconds(1);

    /// <summary>A chat line has at most four lines.</summary>
    public const int MaxChatLineBreaks = 3;

    /// <summary>A joiner is given this many of the room's last chat lines.</summary>
    public const int ChatHistory = 50;

    /// <summary>Chat lines each connection may send per second, and the burst it may send at once.</summary>
    public const double ChatLinesPerSecond = 1;
    public const int ChatBurst = 5;

    /// <summary>A private room's code: capital letters A to Z.</summary>
    public const int CodeLength = 8;

    /// <summary>Wrong codes a connection, and an address, may try in a minute.</summary>
    public const int WrongCodesPerMinute = 10;

    /// <summary>How long a dropped player's seat is kept for the player to come back to.</summary>
    public static readonly TimeSpan SeatGrace = TimeSpan.FromSeconds(30);

    /// <summary>Room-list updates go out at most this often.</summary>
    public static readonly TimeSpan LobbyUpdateInterval = TimeSpan.FromMilliseconds(250);

    // Client to server.
    public const string Hello = nameof(Hello);
    public const string SetNickName = nameof(SetNickName);
    public const string JoinLobby = nameof(JoinLobby);
    public const string SearchLobby = nameof(SearchLobby);
    public const string CreateRoom = nameof(CreateRoom);
    public const string JoinRoom = nameof(JoinRoom);
    public const string LeaveRoom = nameof(LeaveRoom);
    public const string RaiseEvent = nameof(RaiseEvent);
    public const string OpenRoom = nameof(OpenRoom);
    public const string JoinRoomByCode = nameof(JoinRoomByCode);
    public const string SendChat = nameof(SendChat);
    public const string Resume = nameof(Resume);
    public const string StartSong = nameof(StartSong);

    /// <summary>Answers the server's clock, in microseconds since 1970 (servers of one cluster share it).</summary>
    public const string Ping = nameof(Ping);

    // Server to client: the names the client listens under.
    public const string RoomList = nameof(IRoomsClient.RoomList);
    public const string PlayerEntered = nameof(IRoomsClient.PlayerEntered);
    public const string PlayerLeft = nameof(IRoomsClient.PlayerLeft);
    public const string Event = nameof(IRoomsClient.Event);
    public const string EventRefused = nameof(IRoomsClient.EventRefused);
}
