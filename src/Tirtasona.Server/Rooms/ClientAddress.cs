namespace Tirtasona.Server.Rooms;

/// <summary>The address a rooms connection's limits count against: its client's, as the server's forwarded headers name it.</summary>
public static class ClientAddress
{
    public static string Of(HttpContext? context) => context?.Connection.RemoteIpAddress?.ToString() ?? "";
}
