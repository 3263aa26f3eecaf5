namespace Tirtasona.Online.Rooms;

/// <summary>What the rooms client reports to a registered target; a target implements the reports it needs.</summary>
public interface IRoomsCallbacks
{
    /// <summary>Connected and ready: after connecting, and again after leaving a room.</summary>
    void OnReady()
    {
    }

    /// <summary>The connection dropped and the client is trying to come back; the room and the lobby stay as they were.</summary>
    void OnReconnecting()
    {
    }

    /// <summary>
    /// Back on the server: in the same seat of the same room when <paramref name="keptSeat"/>, or, when the seat was
    /// given up meanwhile, out of the room (<see cref="OnLeftRoom"/> follows).
    /// </summary>
    void OnReconnected(bool keptSeat)
    {
    }

    /// <summary>
    /// The server keeps this address out of the rooms for <paramref name="wait"/> (it kept trying wrong codes): the
    /// client tries nothing meanwhile, then comes back by itself (<see cref="OnReady"/> or <see cref="OnReconnected"/> follows).
    /// </summary>
    void OnLockedOut(TimeSpan wait)
    {
    }

    /// <summary>The connection ended, for any cause, the client's own disconnect included, and could not come back.</summary>
    void OnDisconnected(string cause)
    {
    }

    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
    }

    /// <summary>Entered a room, by joining it or by creating it.</summary>
    void OnJoinedRoom()
    {
    }

    void OnCreateRoomFailed(RoomError error, string message)
    {
    }

    /// <summary>The server's refusal: its error, and for a full room the count, for too many wrong codes the wait.</summary>
    void OnJoinRoomFailed(RoomReply refusal)
    {
    }

    void OnLeftRoom()
    {
    }

    void OnPlayerEntered(RoomPlayer player)
    {
    }

    void OnPlayerLeft(RoomPlayer player)
    {
    }

    void OnEvent(RoomEvent roomEvent)
    {
    }

    /// <summary>The server did not pass on this client's chat line, and why.</summary>
    void OnChatRefused(ChatReply reason)
    {
    }

    /// <summary>The server refused this client's events (too many, or malformed).</summary>
    void OnEventRefused(string reason)
    {
    }
}
