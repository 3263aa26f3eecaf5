using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Tirtasona.Server.Tree.Postgres;

/// <summary>
/// A PostgreSQL sequence per list, which gives out the numbers of the list's appended children to every server without a
/// lock held to the commit: a list's sequence is made on its first append, starting after the list's last numbered child,
/// and recorded in <c>lists</c>. A number given out is never given again, whether its write commits or not.
/// </summary>
internal sealed class ListSequences(NpgsqlDataSource dataSource)
{
    // Beside the path locks: the two-key advisory locks are a space of their own.
    private const int CreationLock = 7426094;

    private readonly ConcurrentDictionary<string, string> known = new(StringComparer.Ordinal);

    /// <summary>The sequence of <paramref name="list"/>, made now if the list has none.</summary>
    public string Of(NodePath list, int maxDigits) => known.TryGetValue(list.Text, out var name) ? name : known[list.Text] = Create(list, maxDigits);

    /// <summary>Each list, the first number its sequence gave out, and the last.</summary>
    public const string NumbersSql = "SELECT parent, first, pg_sequence_last_value(sequence::regclass) FROM lists";

    private string Create(NodePath list, int maxDigits)
    {
        // On a connection of its own, committed at once: the writer's transaction holds its locks to its commit.
        using var connection = dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using (var lockList = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k, hashtext(@p))", connection, transaction))
        {
            lockList.Parameters.AddWithValue("k", CreationLock);
            lockList.Parameters.AddWithValue("p", list.Text);
            lockList.ExecuteNonQuery();
        }
        using (var existing = new NpgsqlCommand("SELECT sequence FROM lists WHERE parent = @p", connection, transaction))
        {
            existing.Parameters.AddWithValue("p", list.Text);
            if (existing.ExecuteScalar() is string name)
            {
                return name;
            }
        }
        var sequence = "list_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(list.Text)))[..24];
        long last;
        using (var lastChild = new NpgsqlCommand("SELECT sort FROM tree WHERE parent = @p AND sort < @hi ORDER BY sort DESC LIMIT 1", connection, transaction))
        {
            lastChild.Parameters.AddWithValue("p", list.Text);
            lastChild.Parameters.AddWithValue("hi", SortKey.AfterNumbersOf(maxDigits));
            last = lastChild.ExecuteScalar() is string sort ? long.Parse(TreeSchema.KeyOfSort(sort), NumberStyles.None, CultureInfo.InvariantCulture) : 0;
        }
        using (var create = new NpgsqlCommand(
            $"CREATE SEQUENCE {sequence} MINVALUE 0; SELECT setval('{sequence}', @last); INSERT INTO lists(parent, sequence, first) VALUES(@p, '{sequence}', @last + 1)",
            connection, transaction))
        {
            create.Parameters.AddWithValue("last", last);
            create.Parameters.AddWithValue("p", list.Text);
            create.ExecuteNonQuery();
        }
        transaction.Commit();
        return sequence;
    }
}
