using System.Net;
using Microsoft.Data.Sqlite;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Tree;

/// <summary>
/// A data folder written by the server before the tree's rows were keyed by parent (a row per leaf, a table of creation
/// times), with the root it read back then: a server starting on it brings it over and carries on.
/// </summary>
public sealed class EarlierFormatTests
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Tree", "Fixtures", "LeafRows");

    [Fact]
    public async Task A_folder_of_the_earlier_format_reads_back_the_same_and_keeps_its_rules()
    {
        var dir = Directory.CreateTempSubdirectory("tirtasona-earlier-").FullName;
        File.Copy(Path.Combine(Fixture, "tree.db"), Path.Combine(dir, "tree.db"));
        await using var server = await TestServer.StartAsync(dataDir: dir, configure: options => options with { MaxChatEntries = 2_000_000 });

        Assert.Equal(File.ReadAllText(Path.Combine(Fixture, "root.json")).TrimEnd(), (await server.GetAsync("db/.json", admin: true)).Body);
        Assert.Equal("{\"1000000\":{\"Date\":\"3/1/2026 1:00:00 PM\",\"Key\":\"k2\",\"Message\":\"dari operator\",\"Sender\":\"Admin\"}}",
            (await server.GetAsync("db/ChatData.json?orderBy=%22$key%22&limitToLast=1")).Body);
        Assert.Equal("\"kata ***** di sini\"", (await server.GetAsync("db/ChatData/000002/Message.json")).Body);

        // The next entry follows the last key, past six digits.
        Assert.Equal("{\"name\":\"1000001\"}", (await server.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry())).Body);

        // Creation times came along: an entry goes only once it is older than the age limit by the time it was made.
        var created = CreatedAt("/ChatData/000001");
        server.Clock.Advance(created - server.Clock.GetUtcNow() + TimeSpan.FromHours(24.5));
        Assert.Equal(HttpStatusCode.Forbidden, (await server.SendAsync(HttpMethod.Delete, "db/ChatData/000001.json")).Status);
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Delete, "db/ChatData/000001.json")).Status);

        // A restart finds the folder already in today's form.
        await server.RestartAsync();
        Assert.Equal(["000002", "000003", "000004", "1000000", "1000001"], await server.ChatKeysAsync());
    }

    /// <summary>The creation time the earlier server noted.</summary>
    private static DateTimeOffset CreatedAt(string path)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(Fixture, "tree.db")};Mode=ReadOnly;Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT at_ticks FROM created WHERE path = $p";
        command.Parameters.AddWithValue("$p", path);
        return new DateTimeOffset((long)command.ExecuteScalar()!, TimeSpan.Zero);
    }
}
