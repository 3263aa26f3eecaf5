using System.Text.Json.Serialization;

namespace Tirtasona.Online.Rooms;

/// <summary>A room event as delivered: its code, the sending player's number in the room, and the content.</summary>
[JsonConverter(typeof(RoomEventJson.EventConverter))]
public sealed record RoomEvent(int Code, int SenderId, RoomEventContent Content);
