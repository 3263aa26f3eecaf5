namespace Tirtasona.Server.Tests.Support;

/// <summary>Tests that cut every server's Redis connection run apart from the others that use the same Redis.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RedisConnectionsCollection
{
    public const string Name = "Redis connections cut";
}
