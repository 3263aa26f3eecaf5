namespace Tirtasona.Online.Rooms;

/// <summary>The server's answer to a new connection: the nickname as kept and the count of players online.</summary>
public sealed record HelloReply(string NickName, int PlayersOnline);
