namespace Tirtasona.Online.Database;

/// <summary>A location, optionally ordered by key and limited to its first or last children.</summary>
public class DataQuery
{
    private readonly int? limitToFirst;
    private readonly int? limitToLast;
    private readonly bool orderByKey;

    internal DataQuery(TreeDatabase database, string[] segments, bool orderByKey = false, int? limitToFirst = null, int? limitToLast = null)
    {
        Database = database;
        Segments = segments;
        this.orderByKey = orderByKey;
        this.limitToFirst = limitToFirst;
        this.limitToLast = limitToLast;
    }

    internal TreeDatabase Database { get; }

    internal string[] Segments { get; }

    public string? Key => Segments.Length == 0 ? null : Segments[^1];

    public DataQuery OrderByKey() => new(Database, Segments, true, limitToFirst, limitToLast);

    public DataQuery LimitToFirst(int count) => new(Database, Segments, orderByKey, count, null);

    public DataQuery LimitToLast(int count) => new(Database, Segments, orderByKey, null, count);

    /// <summary>Reads once. The task may complete on any thread; it faults with <see cref="DatabaseException"/>.</summary>
    public async Task<DataSnapshot> GetValueAsync(CancellationToken cancellationToken = default)
    {
        var query = "";
        if (orderByKey || limitToFirst is not null || limitToLast is not null)
        {
            query = "?orderBy=" + Uri.EscapeDataString("\"$key\"");
            query += limitToFirst is { } first ? $"&limitToFirst={first}" : "";
            query += limitToLast is { } last ? $"&limitToLast={last}" : "";
        }
        var (status, body, _) = await Database.SendAsync(Database.NewRequest(HttpMethod.Get, Segments, query), cancellationToken).ConfigureAwait(false);
        return status == 200 ? DataSnapshot.Parse(Key, body) : throw TreeDatabase.Failure(status, body);
    }
}
