namespace Tirtasona.Online.Rooms;

/// <summary>What the rooms client reports to a registered target; a target implements the reports it needs.</summary>
public interface IRoomsCallbacks
{
    /// <summary>Connected and ready: after connecting, and again after leaving a room.</summary>
    void OnReady()
    {
    }

    /// <summary>The connection ended, for any cause, the client's own disconnect included; it does not come back by itself.</summary>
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

    void OnJoinRoomFailed(RoomError error, string message)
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

    /// <summary>The server refused this client's events (too many, or malformed).</summary>
    void OnEventRefused(string reason)
    {
    }
}
