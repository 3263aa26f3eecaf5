/*
 * Records the callbacks of a rooms client so that tests can compare them with expected text. Most
 * reports become a short line in Lines, in order of arrival, while room events go to Events whole
 * and leave no line. The latest room list is also kept as objects.
 */
using Tirtasona.Online.Rooms;

namespace Tirtasona.Online.Tests.Rooms;

/// <summary>A callback target that writes down every report as one short line.</summary>
public sealed class ReportLog : IRoomsCallbacks
{
    public List<string> Lines { get; } = [];

    public List<RoomEvent> Events { get; } = [];

    /// <summary>
    /// Replaced by each list report and empty until the first; it is the list passed in, not a
    /// copy.
    /// </summary>
    public IReadOnlyList<RoomInfo> LastList { get; private set; } = [];

    public void OnReady() => Lines.Add("ready");

    public void OnDisconnected(string cause) => Lines.Add("disconnected");

    public void OnLockedOut(TimeSpan wait) => Lines.Add($"locked out {wait.TotalSeconds:0}");

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        LastList = rooms;
        // A room with two players and a removed empty one give "list A:2,B:0x".
        Lines.Add("list " + string.Join(",", rooms.Select(r => $"{r.Name}:{r.PlayerCount}{(r.Removed ? "x" : "")}")));
    }

    public void OnJoinedRoom() => Lines.Add("joined");

    public void OnCreateRoomFailed(RoomError error, string message) => Lines.Add($"create failed {error}");

    public void OnJoinRoomFailed(RoomReply refusal) => Lines.Add($"join failed {refusal.Error}");

    public void OnLeftRoom() => Lines.Add("left");

    public void OnPlayerEntered(RoomPlayer player) => Lines.Add($"entered {player.NickName}");

    public void OnPlayerLeft(RoomPlayer player) => Lines.Add($"gone {player.NickName}");

    public void OnEvent(RoomEvent roomEvent) => Events.Add(roomEvent);

    public void OnEventRefused(string reason) => Lines.Add("refused");

    public void OnReconnecting() => Lines.Add("reconnecting");

    public void OnReconnected(bool keptSeat) => Lines.Add(keptSeat ? "back" : "back without seat");

    public void OnChatRefused(ChatReply reason) => Lines.Add($"chat refused {reason}");
}
