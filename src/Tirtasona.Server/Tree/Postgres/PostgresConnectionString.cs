using Npgsql;

namespace Tirtasona.Server.Tree.Postgres;

/// <summary>
/// The store setting: a URL (<c>postgres://user:password@host:port/database</c>) or a connection string
/// (<c>Host=…;Database=…</c>), turned into the connection string the driver reads.
/// </summary>
public static class PostgresConnectionString
{
    /// <exception cref="FormatException">The setting is neither.</exception>
    public static string Parse(string setting)
    {
        try
        {
            var builder = setting.Contains("://", StringComparison.Ordinal) ? FromUrl(setting) : new NpgsqlConnectionStringBuilder(setting);
            if (string.IsNullOrEmpty(builder.Host))
            {
                throw new FormatException("the PostgreSQL store names no host");
            }
            // The writer and the readers run the same few statements over and over.
            builder.MaxAutoPrepare = builder.MaxAutoPrepare == 0 ? 32 : builder.MaxAutoPrepare;
            return builder.ConnectionString;
        }
        catch (ArgumentException e)
        {
            throw new FormatException($"the PostgreSQL store setting cannot be read: {e.Message}", e);
        }
    }

    private static NpgsqlConnectionStringBuilder FromUrl(string setting)
    {
        if (!Uri.TryCreate(setting, UriKind.Absolute, out var url) || url.Scheme is not ("postgres" or "postgresql"))
        {
            throw new FormatException("the store URL must start with postgres://");
        }
        var builder = new NpgsqlConnectionStringBuilder { Host = url.Host, Port = url.IsDefaultPort || url.Port < 0 ? 5432 : url.Port };
        var database = Uri.UnescapeDataString(url.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
        {
            builder.Database = database;
        }
        if (url.UserInfo.Length > 0)
        {
            var parts = url.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2)
            {
                builder.Password = Uri.UnescapeDataString(parts[1]);
            }
        }
        return builder;
    }
}
