namespace Tirtasona.Server.Tests.Support;

/// <summary>Tests that count the commands the tests' Redis ran (its statistics are the server's, not a connection's) run apart from the others that use it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RedisCommandsCountedCollection
{
    public const string Name = "Redis commands counted";
}
