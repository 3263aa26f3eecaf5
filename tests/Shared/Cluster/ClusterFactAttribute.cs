namespace Tirtasona.TestSupport;

/// <summary>A test of several servers on the tests' PostgreSQL and Redis: skipped with the reason where there are none, failed in CI.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute() =>
        Skip = TestServices.SkipReason(TestServices.PostgresVariable) ?? TestServices.SkipReason(TestServices.RedisVariable);
}
