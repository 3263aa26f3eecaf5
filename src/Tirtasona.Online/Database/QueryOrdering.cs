namespace Tirtasona.Online.Database;

/// <summary>How a read is ordered and limited; the default reads the whole location as it is.</summary>
internal readonly record struct QueryOrdering(bool ByKey, int? First, int? Last)
{
    /// <summary>The read's query string: empty for a plain read; ordered by key whenever it is limited.</summary>
    public string Query
    {
        get
        {
            if (!ByKey && First is null && Last is null)
            {
                return "";
            }

            var query = "?orderBy=" + Uri.EscapeDataString("\"$key\"");
            query += First is { } first ? $"&limitToFirst={first}" : "";
            query += Last is { } last ? $"&limitToLast={last}" : "";
            return query;
        }
    }
}
