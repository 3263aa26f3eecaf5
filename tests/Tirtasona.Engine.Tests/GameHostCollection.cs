namespace Tirtasona.Engine.Tests;

/// <summary>Tests that create a game host run one at a time: the current host is static.</summary>
[CollectionDefinition("GameHost", DisableParallelization = true)]
public sealed class GameHostCollection
{
}
