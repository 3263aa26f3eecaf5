namespace Tirtasona.Online.Database;

/// <summary>A location, optionally ordered by key and limited to its first or last children.</summary>
public class DataQuery
{
    private readonly QueryOrdering ordering;

    internal DataQuery(TreeDatabase database, string[] segments, QueryOrdering ordering = default)
    {
        Database = database;
        Segments = segments;
        this.ordering = ordering;
    }

    internal TreeDatabase Database { get; }

    internal string[] Segments { get; }

    public string? Key => Segments.Length == 0 ? null : Segments[^1];

    public DataQuery OrderByKey() => new(Database, Segments, ordering with { ByKey = true });

    public DataQuery LimitToFirst(int count) => new(Database, Segments, ordering with { First = count, Last = null });

    public DataQuery LimitToLast(int count) => new(Database, Segments, ordering with { First = null, Last = count });

    /// <summary>Reads once. The task may complete on any thread; it faults with <see cref="DatabaseException"/>.</summary>
    public async Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default)
    {
        var (status, body, _) = await Database.SendAsync(Database.NewRequest(HttpMethod.Get, Segments, ordering.Query), cancellationToken).ConfigureAwait(false);
        return status == 200 ? DataSnapshot.Parse(Key, body) : throw TreeDatabase.Failure(status, body);
    }
}
