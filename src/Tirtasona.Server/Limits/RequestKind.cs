namespace Tirtasona.Server.Limits;

/// <summary>What a request asks for, as far as the per-client limits are concerned.</summary>
[Flags]
public enum RequestKind
{
    None = 0,
    Read = 1,
    Write = 2,
    ChatEntry = 4,
    NewStream = 8,
}
