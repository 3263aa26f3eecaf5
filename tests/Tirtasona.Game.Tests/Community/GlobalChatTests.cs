/*
 * Runs the world chat from input field to stored entry and back, with the real main scene from
 * ChatGame and usually a TestServer. A typical test seeds the server, builds the game, awaits
 * LiveAsync, then sends text or stores entries directly. UntilAsync steps frames until the answers
 * have arrived, after which slots, log texts and stored JSON are compared. Sending does not create
 * a slot itself: entries reach the screen through the database subscription, so tests wait for
 * them.
 */
using System.Globalization;
using System.Text.Json;
using Tirtasona.App;
using Tirtasona.Community;
using Tirtasona.Engine.UI;
using Tirtasona.Online.Database;
using Tirtasona.Online.Tree;
using Tirtasona.Scenes.Chat;

namespace Tirtasona.Game.Tests.Community;

[Collection("GameHost")]
public sealed class GlobalChatTests
{
    /// <summary>
    /// Must agree with the local time the test platform reports, because the Date of an entry sent
    /// by the game is compared with this moment.
    /// </summary>
    private static readonly DateTime Now = new(2021, 3, 5, 9, 7, 3);

    /// <summary>
    /// Uses the current culture's "G" format, to match the text the game stores. A negative span
    /// gives a date in the future.
    /// </summary>
    private static string Date(TimeSpan ago) => (Now - ago).ToString("G", CultureInfo.CurrentCulture);

    [Fact]
    public async Task The_longest_name_the_login_takes_is_stored_even_when_every_word_of_it_is_masked()
    {
        // One-letter words, each masked to five asterisks: the worst growth a name can have.
        var letters = Enumerable.Range(0, 26).Select(i => ((char)('a' + i)).ToString()).ToArray();
        // 26 letters joined by spaces make 51 characters, so this slice works only while
        // MaxNameLength is at most 51.
        var worst = string.Join(' ', letters)[..Tirtasona.Online.Chat.ChatLimits.MaxNameLength];
        await using var server = await TestServer.StartAsync();
        await server.AddFilterWordsAsync(letters);
        using var game = new ChatGame(server, userName: worst);
        await game.LiveAsync();
        var login = game.Find("LoginUsernameInput").GetComponent<InputField>()!;
        // Ties the test to what a user can really enter: if the login field took longer names,
        // this one would no longer be the worst case.
        Assert.Equal(worst.Length, login.CharacterLimit);

        game.Type("Halo");
        game.Chat.SendChat();
        await game.UntilAsync(() => game.Slots.Count == 1, "the entry");
        var sender = JsonSerializer.Deserialize<string>((await server.ReadJsonAsync("ChatData/000001/Sender"))!)!;
        Assert.StartsWith("***** *****", sender);
    }

    [Fact]
    public async Task A_sent_entry_takes_the_next_key_and_shows_up_through_the_subscription()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new ChatGame(server, userName: "Budi");
        await game.LiveAsync();

        game.Type("Halo semua");
        game.Chat.SendChat();
        // The sent text is not shown ahead of the server; the slot appears only once the entry
        // comes back.
        Assert.Empty(game.Slots);
        // The entry's event and the answer to the write arrive independently: wait for both.
        await game.UntilAsync(() => game.Slots.Count == 1 && game.Chat.ChatInput!.Text == "", "the first entry and the cleared input");

        Assert.Equal(["Budi: Halo semua"], game.Lines);
        var stored = JsonSerializer.Deserialize<Dictionary<string, string>>((await server.ReadJsonAsync("ChatData/000001"))!)!;
        Assert.Equal(new Dictionary<string, string> { ["Sender"] = "Budi", ["Message"] = "Halo semua", ["Date"] = Date(TimeSpan.Zero), ["Key"] = "" }, stored);

        // Leaves a gap in the keys. The next send must take the last key plus one, 000042, and not
        // the number of entries plus one, 000003.
        await server.StoreEntryAsync("000041", "Sari", "sudah lama", Date(TimeSpan.Zero));
        game.Type("lagi");
        game.Chat.SendChat();
        await game.UntilAsync(() => game.Slots.Count == 3, "the entry after 000041");
        Assert.Equal(["000001", "000041", "000042"], await server.ChatKeysAsync());
        Assert.Equal(["Budi: Halo semua", "Sari: sudah lama", "Budi: lagi"], game.Lines);
    }

    [Fact]
    public async Task Text_typed_while_an_entry_is_on_its_way_stays_in_the_input()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new ChatGame(server, userName: "Budi");
        await game.LiveAsync();

        game.Type("Halo semua");
        // Starts the routine directly instead of through SendChat, to get a handle that tells when
        // the sending has ended.
        var sending = game.Chat.StartRoutine(game.Chat.ISendChat());
        game.Type("pesan berikutnya");
        // The slot alone is not enough: the input could still be cleared after it appears. Only
        // when the routine has ended does the unchanged text prove anything.
        await game.UntilAsync(() => game.Slots.Count == 1 && !sending.IsRunning, "the first entry and the end of its sending");

        Assert.Equal(["Budi: Halo semua"], game.Lines);
        Assert.Equal("pesan berikutnya", game.Chat.ChatInput!.Text);
    }

    [Fact]
    public async Task Four_line_breaks_are_sent_five_are_refused_and_blank_text_is_ignored()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new ChatGame(server);
        await game.LiveAsync();

        // Six lines hold five breaks, one more than allowed. The text stays in the input so the
        // user can shorten it.
        game.Type("a\nb\nc\nd\ne\nf");
        game.Chat.SendChat();
        Assert.Contains("Notification: Chat terlalu panjang!", game.LogTexts);
        Assert.Equal("a\nb\nc\nd\ne\nf", game.Chat.ChatInput!.Text);

        // Only spaces and breaks: this must neither be stored nor cause a notice. The single key
        // and the single notification asserted at the end cover both.
        game.Type(" \n \n ");
        game.Chat.SendChat();
        game.Type("a\nb\nc\nd\ne");
        game.Chat.SendChat();
        await game.UntilAsync(() => game.Slots.Count == 1, "the five-line entry");

        Assert.Equal(["000001"], await server.ChatKeysAsync());
        Assert.Equal("a\nb\nc\nd\ne", ChatGame.Label(game.Slots[0], ChatPanel.Slot.Message).Value);
        Assert.Single(game.LogTexts, t => t.StartsWith("Notification:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_failed_last_key_read_tells_the_user_and_keeps_the_text()
    {
        using var game = new ChatGame(null, database: ChatGame.Unreachable);
        game.Game.Wait(2.1f);
        game.Type("Halo");
        game.Chat.SendChat();
        await game.UntilAsync(() => game.LogTexts.Contains("Notification: " + GlobalChat.SendFailedText), "the failure notice");

        Assert.Equal("Halo", game.Chat.ChatInput!.Text);
        Assert.Empty(game.Slots);
    }

    /// <summary>
    /// The reasons for which the server turns a send down, each paired below with the notice the
    /// user must see.
    /// </summary>
    public enum Refusal
    {
        TooManyEntries,
        StorageFull,
        Rule,
    }

    [Theory]
    [InlineData(Refusal.TooManyEntries, GlobalChat.TooManyText)]
    [InlineData(Refusal.StorageFull, GlobalChat.ServerFullText)]
    [InlineData(Refusal.Rule, GlobalChat.RefusedText)]
    public async Task A_send_the_server_refuses_tells_the_user_why_and_keeps_the_text(Refusal refusal, string told)
    {
        // The first case allows so few entries that one uses up the limit. The others get a small
        // store with a high entry cap, so that filling it runs out of bytes before it runs out of
        // entries.
        await using var server = await TestServer.StartAsync(configure: options => refusal == Refusal.TooManyEntries
            ? options with { Limits = options.Limits with { ChatEntries = new Server.Limits.RateLimit(1, 1, TimeSpan.FromHours(1)) } }
            : options with { MaxStoreBytes = 256 * 1024, MaxChatEntries = 100_000 });
        // The operator's client shares the game's loopback address: it uses up the one entry, or fills the store.
        if (refusal == Refusal.TooManyEntries)
        {
            await server.StoreEntryAsync("000001", "Sari", "pertama", Date(TimeSpan.Zero));
        }
        else if (refusal == Refusal.StorageFull)
        {
            await server.FillChatAsync();
        }
        else
        {
            // Only the operator may post under a name that carries the administrator's key.
            await server.SetAdminKeyAsync("K3yAdm1n9");
        }
        // In the Rule case the name only contains the administrator's key and does not equal it;
        // that is already enough for a refusal.
        using var game = new ChatGame(server, userName: refusal == Refusal.Rule ? "BudiK3yAdm1n9" : "Budi");
        await game.LiveAsync();

        // The cases start with different contents, so the keys are noted before the send and
        // compared afterwards to show that nothing was added.
        var stored = await server.ChatKeysAsync();
        game.Type("Halo");
        game.Chat.SendChat();
        await game.UntilAsync(() => game.LogTexts.Contains("Notification: " + told), "the failure notice");
        Assert.Equal("Halo", game.Chat.ChatInput!.Text);
        Assert.Equal(stored, await server.ChatKeysAsync());
    }

    [Fact]
    public async Task Administrator_entries_show_the_administrator_name_in_upper_case_and_colours_and_players_as_they_wrote_it()
    {
        await using var server = await TestServer.StartAsync();
        // Key and name are stored before the game starts, so they are there when it goes through
        // its administrator steps.
        await server.SetAdminKeyAsync("K3yAdm1n9");
        await server.Root.Child("GameAdministratorData/AdminName").SetValueAsync("Pengurus");
        using var game = new ChatGame(server);
        await game.LiveAsync();

        await server.StoreEntryAsync("000001", "K3yAdm1n9", "Selamat datang", Date(TimeSpan.Zero));
        // Differs from the key only in case. The comparison is exact, so this sender counts as a
        // player and keeps the name as written.
        await server.StoreEntryAsync("000002", "k3yadm1n9", "saya bukan admin", Date(TimeSpan.Zero));
        await game.UntilAsync(() => game.Slots.Count == 2, "both entries");

        var (admin, other) = (game.Slots[0], game.Slots[1]);
        Assert.Equal(["PENGURUS: Selamat datang", "k3yadm1n9: saya bukan admin"], game.Lines);
        Assert.Equal((game.Chat.AdminNameColor, game.Chat.AdminMessageColor), (ChatGame.Label(admin, ChatPanel.Slot.Sender).Color, ChatGame.Label(admin, ChatPanel.Slot.Message).Color));
        Assert.NotEqual(game.Chat.AdminNameColor, ChatGame.Label(other, ChatPanel.Slot.Sender).Color);
        Assert.NotEqual(game.Chat.AdminMessageColor, ChatGame.Label(other, ChatPanel.Slot.Message).Color);
    }

    [Fact]
    public async Task The_users_own_entries_are_tinted_and_every_entry_shows_when_it_was_sent()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new ChatGame(server);
        await game.LiveAsync();

        // "Budi" is the default user name of ChatGame, and an entry counts as the user's own by
        // its sender name, even though another client stored it here.
        await server.StoreEntryAsync("000001", "Budi", "Punyaku", Date(TimeSpan.Zero));
        // Two days before 5 March is 3 March, so the label must carry the date as "3/3 09:07",
        // while an entry of the same day shows the time alone.
        await server.StoreEntryAsync("000002", "Sari", "Punya Sari", Date(TimeSpan.FromDays(2)));
        await game.UntilAsync(() => game.Slots.Count == 2, "both entries");

        var (own, other) = (game.Slots[0], game.Slots[1]);
        Assert.Equal(game.Chat.OwnBubbleColor, own.GetChild(ChatPanel.Slot.Bubble).GetComponent<Image>()!.Color);
        Assert.NotEqual(game.Chat.OwnBubbleColor, other.GetChild(ChatPanel.Slot.Bubble).GetComponent<Image>()!.Color);
        Assert.Equal(GlobalChat.SentText(Now, game.Game.Platform.LocalNow), ChatGame.Label(own, ChatPanel.Slot.SentAt).Value);
        Assert.Equal("3/3 09:07", ChatGame.Label(other, ChatPanel.Slot.SentAt).Value);
    }

    [Theory]
    [InlineData(9, 7, "09:07")]
    [InlineData(23, 59, "23:59")]
    public void Todays_entries_show_the_time_of_day(int hour, int minute, string text) =>
        Assert.Equal(text, GlobalChat.SentText(new DateTime(2021, 3, 5, hour, minute, 0), Now));

    [Fact]
    public async Task New_entries_light_the_markers_while_the_panel_is_closed_and_opening_clears_them()
    {
        await using var server = await TestServer.StartAsync();
        using var game = new ChatGame(server);
        await game.LiveAsync();
        var marker = game.Chat.ChatButtons.Single()!.SceneObject.GetChild(ChatPanel.MarkerChild);
        Assert.False(marker.ActiveSelf);

        await server.StoreEntryAsync("000001", "Sari", "halo", Date(TimeSpan.Zero));
        await game.UntilAsync(() => game.Slots.Count == 1, "the entry");
        Assert.True(marker.ActiveSelf);

        game.Chat.OpenChatMenu();
        Assert.False(marker.ActiveSelf);
        Assert.True(game.Chat.ChatMenu!.GetComponent<Animator>()!.GetBool("Opened"));
        await server.StoreEntryAsync("000002", "Sari", "lagi", Date(TimeSpan.Zero));
        // Waits until the second entry is on screen before looking at the marker; otherwise a dark
        // marker could just mean that nothing had arrived yet.
        await game.UntilAsync(() => game.Slots.Count == 2, "the second entry");
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void Without_internet_the_chat_shows_the_no_connection_panel_instead()
    {
        using var game = new ChatGame(null, reachable: false);
        // The choice between the panels is made within this call, so no frame has to run before
        // the checks.
        game.Chat.OpenChatMenu();

        Assert.True(game.Chat.NoConnectionMenu!.ActiveSelf);
        Assert.False(game.Chat.ChatMenu!.GetComponent<Animator>()!.GetBool("Opened"));
    }

    [Fact]
    public async Task Stored_entries_wait_for_the_filter_then_show_masked_and_the_masked_text_is_written_back()
    {
        await using var server = await TestServer.StartAsync();
        // The sender and the message each hold the word once, in a different case from the list,
        // so both fields must be masked and written back.
        await server.StoreEntryAsync("000001", "Jelek Budi", "kata ini jelek sekali", Date(TimeSpan.Zero));
        await server.StoreEntryAsync("000002", "Sari", "bersih", Date(TimeSpan.Zero));
        await server.AddFilterWordsAsync("JELEK");
        // The word list answers only once the stored entries are queued, however fast the server is.
        var filter = new HeldAnswers(TreeNames.ChatFilter);
        using var http = new HttpClient(filter);
        // The database is built by hand so that its requests pass through the holding handler.
        // Disposal runs in reverse order: the game and its database go first, then the HTTP
        // client, then the server.
        using var game = new ChatGame(server, database: g =>
            new TreeDatabase(server.Address, new TreeDatabaseOptions { Dispatcher = g.Host.Post, Http = http }));

        // Both entries have arrived while the word list is still held. They must wait in the
        // queue, since showing them now would put unmasked text on screen.
        await game.UntilAsync(() => game.Chat.QueuedChats.Count == 2, "the stored entries");
        Assert.Empty(game.Slots);
        filter.Release();
        await game.LiveAsync();

        Assert.Equal(["***** Budi: kata ini ***** sekali", "Sari: bersih"], game.Lines);
        // The two write-backs travel separately: wait for both.
        await game.UntilAsync(() => server.ReadJsonAsync("ChatData/000001").Result!.Split("*****").Length == 3, "the write-backs");
        Assert.Equal("\"***** Budi\"", await server.ReadJsonAsync("ChatData/000001/Sender"));
        Assert.Equal("\"kata ini ***** sekali\"", await server.ReadJsonAsync("ChatData/000001/Message"));
        Assert.Equal("\"bersih\"", await server.ReadJsonAsync("ChatData/000002/Message"));
    }

    [Fact]
    public async Task A_removal_pass_removes_entries_of_25_hours_keeps_younger_ones_and_passes_over_unreadable_dates()
    {
        await using var server = await TestServer.StartAsync();
        // Exactly 25 hours is already old enough to go; the next entry, one minute younger, marks
        // the other side of the limit.
        await server.StoreEntryAsync("000001", "A", "25 jam", Date(TimeSpan.FromHours(25)));
        await server.StoreEntryAsync("000002", "B", "24 jam 59 menit", Date(new TimeSpan(24, 59, 0)));
        await server.StoreEntryAsync("000003", "C", "dari masa depan", Date(TimeSpan.FromHours(-30)));
        await server.StoreEntryAsync("000004", "D", "tanpa tanggal", "bukan tanggal");
        // Written under another culture's rules (Indonesian: day first, dots in the time).
        await server.StoreEntryAsync("000005", "E", "dari Indonesia", "24/12/2026 06.10.00");
        await server.StoreEntryAsync("000006", "F", "30 jam", Date(TimeSpan.FromHours(30)));
        // The order matters: the six entries above become 40 hours old by the server's clock,
        // while the one stored after this line is new to it.
        server.Clock.Advance(TimeSpan.FromHours(40));
        // Dated 30 hours ago, but new to the server: it refuses the removal.
        await server.StoreEntryAsync("000007", "G", "baru di server", Date(TimeSpan.FromHours(30)));
        using var game = new ChatGame(server);

        // Opening the chat starts the removal pass.
        game.Chat.OpenChatMenu();
        await game.Game.Host.Background.WhenIdle();
        // 000001 and 000006 are gone. The younger entry, the future one and the two with
        // unreadable dates stay, and 000007 stays because the server refused.
        Assert.Equal(["000002", "000003", "000004", "000005", "000007"], await server.ChatKeysAsync());
        Assert.Single(game.LogTexts, l => l.StartsWith("World chat write failed (removal of 000007)"));

        // Once a run: a second opening neither asks again nor logs again.
        game.Chat.CloseChatMenu();
        game.Chat.OpenChatMenu();
        await game.Game.Host.Background.WhenIdle();
        Assert.Single(game.LogTexts, l => l.StartsWith("World chat write failed (removal of 000007)"));
        // Each unreadable date is reported once over both openings, so passing over an entry
        // leaves a trace without filling the log.
        Assert.Single(game.LogTexts, l => l.StartsWith("World chat entry 000004"));
        Assert.Single(game.LogTexts, l => l.StartsWith("World chat entry 000005"));
    }
}
