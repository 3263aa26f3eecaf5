namespace Tirtasona.Online.Rooms;

/// <summary>A chat line the room keeps for later joiners: the sender's number and name as the server knows them, the text and when it was said.</summary>
public sealed record RoomChatLine(int SenderId, string Sender, string Message, DateTimeOffset At);
