/*
 * Puts a chat entry straight into the SQLite file, past the key and shape checks of the HTTP
 * interface. The server must be stopped, so call it from the whileStopped step of a restart.
 */
using Microsoft.Data.Sqlite;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Tests.Support;

/// <summary>Writes into a stopped server's database what an older server let through, below today's rules.</summary>
internal static class OlderStore
{
    public static void AddChatEntry(string dataDir, string key, string entryJson)
    {
        using var document = System.Text.Json.JsonDocument.Parse(entryJson);
        var rows = new List<TreeJson.Row>();
        // Turns the entry into rows for the nodes table, placed under /ChatData with the key as
        // given, however odd it is.
        TreeJson.Flatten(document.RootElement, "/ChatData/" + key, "/ChatData", key, rows);
        // Without pooling, disposing the connection really closes the file, so the restarted
        // server finds no handle left open on it.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "tree.db")};Pooling=false");
        connection.Open();
        foreach (var row in rows)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO nodes(path, parent, sort, value) VALUES($p, $parent, $s, $v)";
            command.Parameters.AddWithValue("$p", row.Path);
            command.Parameters.AddWithValue("$parent", row.Parent);
            command.Parameters.AddWithValue("$s", row.Sort);
            // SQLite parameters need DBNull for a missing value; a plain null would make the
            // command throw.
            command.Parameters.AddWithValue("$v", (object?)row.Value ?? DBNull.Value);
            command.ExecuteNonQuery();
        }
    }
}
