namespace Tirtasona.Online.Rooms;

/// <summary>A player in a room: a number unique in that room, in order of arrival, and the nickname.</summary>
public sealed record RoomPlayer(int Id, string NickName);
