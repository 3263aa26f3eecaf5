namespace Tirtasona.Online.Hosting;

/// <summary>How our server names itself on /health, so a client can tell it from another program on the port.</summary>
public static class ServerIdentity
{
    public const string Service = "tirtasona";

    public const int DefaultPort = 47800;

    public const string HealthBody = "{\"status\":\"ok\",\"service\":\"" + Service + "\"}";
}
