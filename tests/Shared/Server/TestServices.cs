namespace Tirtasona.TestSupport;

/// <summary>
/// The PostgreSQL and Redis that .ci/run starts for the tests, found through environment variables. In CI a missing one
/// fails the tests that need it; on a developer's machine without them those tests are skipped with the reason.
/// </summary>
public static class TestServices
{
    public const string PostgresVariable = "TIRTASONA_TEST_POSTGRES";
    public const string RedisVariable = "TIRTASONA_TEST_REDIS";

    public static bool InCi => Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "false";

    /// <summary>Why a test that needs <paramref name="variable"/> is skipped here, or null when it runs.</summary>
    public static string? SkipReason(string variable) =>
        Environment.GetEnvironmentVariable(variable) is null && !InCi
            ? $"{variable} is not set: .ci/run starts the service and sets it (or see README, Running several servers)"
            : null;

    /// <exception cref="InvalidOperationException">The variable is not set.</exception>
    public static string Require(string variable) =>
        Environment.GetEnvironmentVariable(variable)
        ?? throw new InvalidOperationException($"{variable} is not set: .ci/run starts the service for the tests and sets it");
}
