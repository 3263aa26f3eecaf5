namespace Tirtasona.Server.Rooms;

/// <summary>This server's name among the servers that share the rooms; empty for a server of its own.</summary>
public sealed record RoomsNode(string Name);
