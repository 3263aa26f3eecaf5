/*
 * Checks how ChatSender picks keys for new chat entries and how ChatEntryJson writes them. The
 * sender tests start their own server, send through ordinary clients, and seed chosen keys with an
 * admin client. A new key is one above the highest stored key, and that must hold when many
 * clients send at once.
 */
using System.Text.Json;
using Tirtasona.Online.Chat;
using Tirtasona.Online.Tests.Support;

namespace Tirtasona.Online.Tests.Chat;

public class ChatSenderTests
{
    [Fact]
    public async Task The_first_entry_gets_000001_and_later_ones_follow_the_last_key()
    {
        await using var server = await TestServer.StartAsync();
        var chat = server.Client().GetReference("ChatData");
        Assert.Equal("000001", await ChatSender.SendAsync(chat, Entries.Of("a")));
        // Leaves a gap after 000001, so the next key shows that the sender adds one to the last
        // key (42) and does not count entries (3).
        await server.Client(admin: true).GetReference("ChatData/000041").SetRawJsonValueAsync(Entries.Of("b"));
        Assert.Equal("000042", await ChatSender.SendAsync(chat, Entries.Of("c")));
    }

    [Fact]
    public async Task Keys_grow_past_six_digits_in_numeric_order()
    {
        await using var server = await TestServer.StartAsync();
        var chat = server.Client().GetReference("ChatData");
        await server.Client(admin: true).GetReference("ChatData/999999").SetRawJsonValueAsync(Entries.Of("a"));
        // As text, "1000000" sorts before "999999". A sender taking the last key in text order
        // would work out 1000000 again on the second send.
        Assert.Equal("1000000", await ChatSender.SendAsync(chat, Entries.Of("b")));
        Assert.Equal("1000001", await ChatSender.SendAsync(chat, Entries.Of("c")));
    }

    [Fact]
    public async Task Simultaneous_senders_neither_overwrite_nor_lose_entries()
    {
        await using var server = await TestServer.StartAsync();
        var senders = Enumerable.Range(0, 10).Select(_ => server.Client().GetReference("ChatData")).ToArray();
        var keys = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            Task.Run(() => ChatSender.SendAsync(senders[i % senders.Length], Entries.Of($"pesan {i}")))));

        // A lost or overwritten entry would show as a gap or a repeated key.
        Assert.Equal(Enumerable.Range(1, 50).Select(n => ChatKey.Format(n)), keys.Order());
        var stored = await senders[0].GetValueAsync();
        var messages = stored.Children.Select(c => (string)c.Child("Message").Value!).Order();
        // Both sides are sorted as text because arrival order is not fixed.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"pesan {i}").Order(), messages);
    }

    [Fact]
    public void Entries_are_compact_with_the_four_members_in_order()
    {
        var json = ChatEntryJson.Write("Budi \"B\"", "a\nb", "1/3/2026 12:00:00");
        Assert.Equal("""{"Sender":"Budi \u0022B\u0022","Message":"a\nb","Date":"1/3/2026 12:00:00","Key":""}""", json);
        Assert.Equal("Budi \"B\"", JsonDocument.Parse(json).RootElement.GetProperty("Sender").GetString());
    }
}
