namespace Tirtasona.Server.Hosting;

/// <summary>How many buffers of one size the runtime's shared pool keeps for each core: the server program's setting.</summary>
internal static class BufferPool
{
    public const string MaxArraysPerCore = "DOTNET_SYSTEM_BUFFERS_SHAREDARRAYPOOL_MAXARRAYSPERPARTITION";

    /// <summary>Enough for every player of a full house to hold one pipe buffer at once (15 cores × 128 against 900), about 8 MB when all are out.</summary>
    public const string ArraysPerCore = "128";
}
