namespace Tirtasona.Online.Rooms;

/// <summary>
/// One ping: when it went out and when its answer came, as timestamps of the client's clock
/// (<see cref="RoomsClientOptions.Clock"/>), and the server's clock in between, in microseconds.
/// </summary>
public readonly record struct ClockExchange(long SentAt, long ServerTime, long ReceivedAt);
