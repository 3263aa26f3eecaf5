namespace Tirtasona.TestSupport;

/// <summary>The stores a test server can keep its tree in; the store tests run on each.</summary>
public enum TestStore
{
    Sqlite,
    Postgres,
}
