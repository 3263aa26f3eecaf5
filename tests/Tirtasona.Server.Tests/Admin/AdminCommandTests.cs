/*
 * Runs the operator's command line against a live server and checks its exit code, its output and
 * the data left behind. The private RunAsync passes the server address and captures both writers,
 * while results are mostly read back over plain HTTP. The codes seen here are 0 for success, 1
 * when the server refuses the token and 2 when the command itself cannot be accepted. Store-backed
 * tests are theories, run on SQLite and, through PostgresStore, on PostgreSQL.
 */
using System.Text.Json;
using Tirtasona.Server.Admin;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Admin;

public class AdminCommandTests
{
    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Sets_and_gets_operator_data(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        // The value is given as JSON, so a string needs its own quotes inside the argument.
        var (code, _, _) = await RunAsync(server, TestServer.Token, "set", "GameAdministratorData/AppVersion", "\"1.3\"");
        Assert.Equal(0, code);
        // Reading works with no token, and the value is printed as JSON, quotes included.
        var get = await RunAsync(server, null, "get", "GameAdministratorData/AppVersion");
        Assert.Equal((0, "\"1.3\""), (get.Code, get.Output.Trim()));
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Adds_and_removes_filter_words(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        Assert.Equal(0, (await RunAsync(server, TestServer.Token, "filter", "add", "Kata")).Code);
        Assert.Equal(0, (await RunAsync(server, TestServer.Token, "filter", "add", "lain")).Code);
        // Each word is a key with the value true, and its case is kept as typed.
        Assert.Equal("""{"Kata":true,"lain":true}""", (await server.GetAsync("db/ChatFilter.json")).Body);
        Assert.Equal(0, (await RunAsync(server, TestServer.Token, "filter", "remove", "Kata")).Code);
        Assert.Equal("""{"lain":true}""", (await server.GetAsync("db/ChatFilter.json")).Body);

        // A word holding a dot cannot be added: the command ends with 2 and names the word in its
        // error text.
        var (code, _, error) = await RunAsync(server, TestServer.Token, "filter", "add", "a.b");
        Assert.Equal(2, code);
        Assert.Contains("a.b", error);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Posts_chat_as_the_administrator_under_the_next_key(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        // Seeds key 000041, so the next post must get 000042, with the zero padding kept.
        await server.PutAsync("db/ChatData/000041.json", ChatEntries.Entry(), admin: true);
        var (code, output, _) = await RunAsync(server, TestServer.Token, "chat", "post", "Selamat datang");
        Assert.Equal((0, "000042"), (code, output.Trim()));

        // The body is a JSON string, so it is parsed to drop the quotes before being compared with
        // the entry's sender.
        var adminKey = JsonSerializer.Deserialize<string>((await server.GetAsync("db/GameAdministratorData/AdminKey.json")).Body);
        using var entry = JsonDocument.Parse((await server.GetAsync("db/ChatData/000042.json")).Body);
        Assert.Equal(adminKey, entry.RootElement.GetProperty("Sender").GetString());
        Assert.Equal("Selamat datang", entry.RootElement.GetProperty("Message").GetString());
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Removes_a_chat_entry_at_once(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        await server.PutAsync("db/ChatData/000001.json", ChatEntries.Entry());
        Assert.Equal(0, (await RunAsync(server, TestServer.Token, "chat", "remove", "000001")).Code);
        // With its only entry gone the parent has no children left, and it reads as null, not as
        // an empty object.
        Assert.Equal("null", (await server.GetAsync("db/ChatData.json")).Body);
        // A key with a slash would be a path of two parts; it is turned down with 2.
        Assert.Equal(2, (await RunAsync(server, TestServer.Token, "chat", "remove", "a/b")).Code);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Refusals_and_missing_tokens_are_reported_with_exit_codes(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        // No token at all gives 2, whereas a wrong one gets as far as the server and gives 1 with
        // the 403 in the error text.
        Assert.Equal(2, (await RunAsync(server, null, "filter", "add", "kata")).Code);
        var (code, _, error) = await RunAsync(server, "wrong-token", "filter", "add", "kata");
        Assert.Equal(1, code);
        Assert.Contains("403", error);
        Assert.Equal(2, (await RunAsync(server, TestServer.Token, "frobnicate")).Code);
        // Called directly, since RunAsync below would add the --server option whose absence is
        // being tested.
        Assert.Equal(2, (await AdminCommand.RunAsync(["get", "x"], null, TextWriter.Null, TextWriter.Null)));
    }

    /// <summary>
    /// The server option goes in front of the command under test; a null token stands for an
    /// operator who has none set.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> RunAsync(TestServer server, string? token, params string[] command)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await AdminCommand.RunAsync(["--server", server.Address.ToString(), .. command], token, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
