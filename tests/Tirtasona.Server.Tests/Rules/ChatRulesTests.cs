/*
 * Pins down what clients and the operator may do to single chat entries through PUT and DELETE:
 * which keys can be created, what shape and length an entry needs, who may use the administrator
 * key as sender, and when an entry may be masked or removed. Each test starts its own server on an
 * empty chat and usually creates the first entry before trying the change in question. A refused
 * rule shows as Forbidden, while a failed If-None-Match condition shows as PreconditionFailed.
 * Several tests then read the chat back to show that a refusal left it unchanged, where the body
 * "null" means that nothing is stored.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rules;

public class ChatRulesTests
{
    private const string First = "db/ChatData/000001.json";

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task An_entry_can_be_created_but_never_written_over(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(First, ChatEntries.Entry())).Status);

        var overwrite = await server.PutAsync(First, ChatEntries.Entry(message: "ganti"));
        Assert.Equal(HttpStatusCode.Forbidden, overwrite.Status);
        // Even the operator does not rewrite history.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(First, ChatEntries.Entry(message: "ganti"), admin: true)).Status);

        // If-None-Match with * asks for creation only. On a taken key the answer is then 412 with
        // the stored entry and its ETag, so the client learns what is there without another GET.
        // Without the header the same write gets a plain 403.
        var createOnly = await server.PutAsync(First, ChatEntries.Entry(message: "ganti"),
            configure: r => r.Headers.IfNoneMatch.Add(EntityTagHeaderValue.Any));
        Assert.Equal(HttpStatusCode.PreconditionFailed, createOnly.Status);
        Assert.Contains("Halo semua", createOnly.Body);
        Assert.NotNull(createOnly.ETag);
        Assert.Contains("Halo semua", (await server.GetAsync(First)).Body);
    }

    /// <summary>
    /// The rows are: five digits, a letter, a sign, zero, a leading zero on a seven-digit key,
    /// thirteen digits, the largest 64-bit integer, and a number too big for one. A valid key has
    /// at least six digits, is padded with zeros only up to six, and has at most twelve.
    /// </summary>
    [Theory]
    [InlineData("12345")]
    [InlineData("00000a")]
    [InlineData("-00001")]
    [InlineData("000000")]
    [InlineData("0000002")]
    [InlineData("1000000000000")]
    [InlineData("9223372036854775807")]
    [InlineData("99999999999999999999")]
    public async Task Keys_the_chat_never_gives_out_are_refused_even_to_the_operator(string key)
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync($"db/ChatData/{key}.json", ChatEntries.Entry())).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync($"db/ChatData/{key}.json", ChatEntries.Entry(), admin: true)).Status);
        // Both attempts must leave the chat empty. A stored entry, even under a bad key, would
        // make this body an object.
        Assert.Equal("null", (await server.GetAsync("db/ChatData.json")).Body);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Clients_create_only_the_key_after_the_last_one(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        // The chat is empty, so the next key is 000001 and 000002 would leave a gap. The same PUT
        // succeeds below once 000001 exists.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync("db/ChatData/000002.json", ChatEntries.Entry())).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(First, ChatEntries.Entry())).Status);
        // This key is valid in itself, as the operator can store it, but a client that took it
        // would leave no key for later entries.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync("db/ChatData/999999999999.json", ChatEntries.Entry())).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync("db/ChatData/000002.json", ChatEntries.Entry())).Status);

        // The operator may seed any key the chat gives out; clients then carry on after it, past six digits.
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync("db/ChatData/999999.json", ChatEntries.Entry(), admin: true)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync("db/ChatData/1000000.json", ChatEntries.Entry())).Status);
    }

    [Fact]
    public async Task The_operator_removes_any_entry_at_any_time_even_under_a_key_an_older_server_accepted()
    {
        // The clock is not advanced in this test, so the operator's deletes below succeed on fresh
        // entries, which a client could not remove yet.
        await using var server = await TestServer.StartAsync();
        await server.PutAsync(First, ChatEntries.Entry());
        // The stray key has to go straight into the database while the server is stopped, because
        // a PUT refuses it even from the operator.
        await server.RestartAsync(whileStopped: () =>
            OlderStore.AddChatEntry(server.DataDir, "99999999999999999999", ChatEntries.Entry(message: "macet")));

        // Clients carry on after the last key they could have been given, not after the stray one.
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync("db/ChatData/000002.json", ChatEntries.Entry())).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.SendAsync(HttpMethod.Delete, "db/ChatData/99999999999999999999.json")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Delete, "db/ChatData/99999999999999999999.json", admin: true)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Delete, First, admin: true)).Status);
        using var rest = JsonDocument.Parse((await server.GetAsync("db/ChatData.json")).Body);
        Assert.Equal(["000002"], rest.RootElement.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// In order: Key is missing, an extra property is present, Message is a number, the entry is a
    /// string instead of an object, and the message has five line breaks. An entry needs exactly
    /// Sender, Message, Date and Key.
    /// </summary>
    [Theory]
    [InlineData("""{"Sender":"a","Message":"b","Date":"c"}""")]
    [InlineData("""{"Sender":"a","Message":"b","Date":"c","Key":"","Extra":"x"}""")]
    [InlineData("""{"Sender":"a","Message":5,"Date":"c","Key":""}""")]
    [InlineData("\"just text\"")]
    [InlineData("""{"Sender":"a","Message":"1\n2\n3\n4\n5\n6","Date":"c","Key":""}""")]
    public async Task Entries_of_the_wrong_shape_are_refused(string body)
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(First, body)).Status);
        Assert.Equal("null", (await server.GetAsync(First)).Body);
    }

    /// <summary>
    /// The first row sits on all three limits at once: 2000 characters, a 64-character sender and 4
    /// line breaks. The others go one past a single limit and keep the rest small, so a failure
    /// points to the limit that moved.
    /// </summary>
    [Theory]
    [InlineData(2000, 64, 4, true)]
    [InlineData(2001, 1, 0, false)]
    [InlineData(1, 65, 0, false)]
    [InlineData(10, 5, 5, false)]
    public async Task Message_and_sender_lengths_are_bounded(int messageLength, int senderLength, int lineBreaks, bool allowed)
    {
        await using var server = await TestServer.StartAsync();
        // The line breaks count towards the message length: in the first row 4 breaks and 1996
        // letters make 2000 characters.
        var message = string.Concat(Enumerable.Repeat("\n", lineBreaks)) + new string('m', messageLength - lineBreaks);
        var (status, _, _) = await server.PutAsync(First, ChatEntries.Entry(new string('s', senderLength), message));
        Assert.Equal(allowed ? HttpStatusCode.OK : HttpStatusCode.Forbidden, status);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Only_the_operator_posts_under_the_administrator_key(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        // The body is a JSON string, so it is deserialised to drop the quotes before the key is
        // used as a sender.
        var key = JsonSerializer.Deserialize<string>((await server.GetAsync("db/GameAdministratorData/AdminKey.json")).Body)!;

        // The key is wrapped in other letters to show that the rule looks for it anywhere in the
        // sender, not just for an equal name.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(First, ChatEntries.Entry(sender: "x" + key + "y"))).Status);
        // A name that only differs in case is an ordinary name.
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(First, ChatEntries.Entry(sender: key.ToUpperInvariant() == key ? key.ToLowerInvariant() : key.ToUpperInvariant()))).Status);
        // The operator's entry goes to 000002 because the PUT above has taken 000001.
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync("db/ChatData/000002.json", ChatEntries.Entry(sender: key), admin: true)).Status);
    }

    /// <summary>
    /// A client may replace Sender or Message in a stored entry, but only with the exact text that
    /// the server's filter makes from the stored value. The test tries the same entry before and
    /// after a filter word exists.
    /// </summary>
    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Sender_and_message_can_only_be_replaced_by_the_servers_own_masking(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        // The message holds the word in capitals and in lower case, and the sender has it with a
        // capital first letter, so one entry shows which spellings get masked.
        await server.PutAsync(First, ChatEntries.Entry(sender: "Kata", message: "ini KATA, kata saja"));

        // Nothing is filtered yet, so the only acceptable "masking" is the text itself.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync("db/ChatData/000001/Message.json", "\"ini KATA, ***** saja\"")).Status);

        // With KaTa as the filter word, "kata" and "Kata" become five asterisks while "KATA"
        // stays. Masking both words in the message is therefore refused, and masking only the
        // second is accepted.
        await server.PutAsync("db/ChatFilter/KaTa.json", "true", admin: true);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync("db/ChatData/000001/Message.json", "\"ini ***** ***** saja\"")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync("db/ChatData/000001/Message.json", "\"ini KATA, ***** saja\"")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync("db/ChatData/000001/Sender.json", "\"*****\"")).Status);

        // Masking does not reach further: Date cannot be changed, Message cannot be deleted on its
        // own, and a text cannot be written into an entry that does not exist.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync("db/ChatData/000001/Date.json", "\"kemarin\"")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.SendAsync(HttpMethod.Delete, "db/ChatData/000001/Message.json")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync("db/ChatData/000009/Message.json", "\"x\"")).Status);

        using var stored = JsonDocument.Parse((await server.GetAsync(First)).Body);
        Assert.Equal("*****", stored.RootElement.GetProperty("Sender").GetString());
        Assert.Equal("ini KATA, ***** saja", stored.RootElement.GetProperty("Message").GetString());
    }

    /// <summary>
    /// The rows are 1499 and 1500 minutes, one minute apart, so a client's delete is refused at 24
    /// hours 59 minutes and allowed at exactly 25 hours.
    /// </summary>
    [Theory]
    [InlineData(24 * 60 + 59, false)]
    [InlineData(25 * 60, true)]
    public async Task Entries_can_be_removed_only_after_the_age_limit_by_the_servers_clock(int ageMinutes, bool removable)
    {
        await using var server = await TestServer.StartAsync();
        await server.PutAsync(First, ChatEntries.Entry());
        // Moves the server's manual clock, so the age limit is reached without waiting.
        server.Clock.Advance(TimeSpan.FromMinutes(ageMinutes));

        var (status, _, _) = await server.SendAsync(HttpMethod.Delete, First);
        Assert.Equal(removable ? HttpStatusCode.OK : HttpStatusCode.Forbidden, status);
        // The two sides must agree: an allowed delete leaves "null", and a refused one leaves the
        // entry in place.
        Assert.Equal(removable, (await server.GetAsync(First)).Body == "null");
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task The_age_counts_from_the_servers_record_not_from_the_entrys_date(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        // The entry claims a date long past. If its age were taken from Date, the delete below
        // would be allowed at once.
        var entry = """{"Sender":"a","Message":"b","Date":"1/1/2000 12:00:00 AM","Key":""}""";
        await server.PutAsync(First, entry);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.SendAsync(HttpMethod.Delete, First)).Status);
        // Writing null is refused like the delete, so it does not get round the age limit.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(First, "null")).Status);
    }
}
