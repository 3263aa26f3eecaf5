namespace Tirtasona.Server.Rooms;

/// <summary>The clock of the rooms service (event allowances, lobby pacing): the server's clock, manual in tests.</summary>
public sealed record RoomsClock(TimeProvider Clock);
