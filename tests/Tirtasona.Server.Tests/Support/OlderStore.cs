/*
 * Puts a chat entry straight into the SQLite file of a stopped server, cutting the JSON into rows
 * the way the server's tree code does but without passing through the server's own checks.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tirtasona.Server.Tree;
using Tirtasona.Server.Tree.Writing;

namespace Tirtasona.Server.Tests.Support;

/// <summary>Writes into a stopped server's database what an older server let through, below today's rules.</summary>
internal static class OlderStore
{
    public static void AddChatEntry(string dataDir, string key, string entryJson)
    {
        using var document = JsonDocument.Parse(entryJson);
        // Without pooling, disposing the connection really closes the file, so nothing here keeps
        // it open.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "tree.db")};Pooling=false");
        connection.Open();
        foreach (var row in PreparedValue.Of(document.RootElement).At(NodePath.Root.Child("ChatData").Child(key)))
        {
            using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO tree(parent, sort, value) VALUES($a, $s, $v)";
            command.Parameters.AddWithValue("$a", row.Parent);
            command.Parameters.AddWithValue("$s", row.Sort);
            // A parameter must be given DBNull to store NULL.
            command.Parameters.AddWithValue("$v", (object?)row.Value ?? DBNull.Value);
            command.ExecuteNonQuery();
        }
    }
}
