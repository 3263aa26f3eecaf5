namespace Tirtasona.TestSupport;

/// <summary>Tests that run a game share the one current host, so they run one at a time.</summary>
[CollectionDefinition("GameHost", DisableParallelization = true)]
public sealed class GameHostCollection
{
}
