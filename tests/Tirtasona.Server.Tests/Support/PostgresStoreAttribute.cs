using System.Reflection;
using Xunit.Sdk;

namespace Tirtasona.Server.Tests.Support;

/// <summary>A theory's row for the PostgreSQL store, beside <c>[InlineData(TestStore.Sqlite)]</c>.</summary>
public sealed class PostgresStoreAttribute : DataAttribute
{
    public PostgresStoreAttribute() => Skip = TestServices.SkipReason(TestServices.PostgresVariable);

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[TestStore.Postgres]];
}
