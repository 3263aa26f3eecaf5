/*
 * Covers the world chat from end to end: sending, the administrator's entries, the word filter and
 * the drawing of the panel. Entries come from scripted games, from the admin command or straight
 * from a database client, and the tests judge them by the rows in the scene dumps. The server is
 * set up before a game starts, because the tests depend on what the chat holds by then. Each user
 * name has its own data folder under the shared root, so games running side by side do not share
 * preferences.
 */
using System.Diagnostics;
using System.Text.Json;
using Tirtasona.Online.Chat;

namespace Tirtasona.EndToEnd.Tests;

/// <summary>Two real game processes, headless on the wall clock, share the world chat of one real server.</summary>
public sealed class WorldChatTests() : ServerForGames("tirtasona-e2e-chat-")
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task An_entry_sent_from_one_game_shows_in_both_and_the_operator_speaks_as_the_administrator()
    {
        // Posted before either game starts, so this entry is the first row in both dumps.
        await AdminAsync("chat", "post", "Selamat datang di Tirtasona");

        var (ayu, bima) = (Path.Combine(Root, "ayu.json"), Path.Combine(Root, "bima.json"));
        // Both games run at once, and ten seconds of settling let the slower one's entry arrive
        // before the faster one writes its dump.
        var outcomes = await Task.WhenAll(
            RunGameAsync("Ayu", SendThenDump("Halo dari Ayu", ayu, settle: 10)),
            RunGameAsync("Bima", SendThenDump("Halo dari Bima", bima, settle: 10)));
        foreach (var outcome in outcomes)
        {
            Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        }

        foreach (var dump in new[] { ayu, bima })
        {
            var rows = ChatRow.FromDump(dump);
            Assert.Equal(3, rows.Count);
            Assert.Equal("ADMIN: Selamat datang di Tirtasona", rows[0].ToString());
            // Only the first three components are compared, rounded to two decimals, because the
            // stored floats need not equal the literals.
            Assert.Equal([1f, 0.42f, 0.29f], rows[0].SenderColor.Take(3).Select(c => MathF.Round(c, 2)));
            // Either game may send first, so the order is left open here; the comparison after the
            // loop still demands the same order in both games.
            Assert.Equivalent(new[] { "Ayu: Halo dari Ayu", "Bima: Halo dari Bima" }, rows.Skip(1).Select(r => r.ToString()));
            Assert.NotEqual(rows[0].SenderColor, rows[1].SenderColor);
        }
        Assert.Equal(ChatRow.FromDump(ayu).Select(r => r.ToString()), ChatRow.FromDump(bima).Select(r => r.ToString()));
    }

    [Fact]
    public async Task A_word_added_to_the_filter_is_masked_in_entries_stored_before_start_and_written_back()
    {
        var chatData = Server.Client().GetReference("ChatData");
        // The entry is written straight to the database before the word joins the filter, so it is
        // stored unmasked.
        await ChatSender.SendAsync(chatData, ChatEntryJson.Write("Sari", "lagu ini jelek sekali", DateTime.Now.ToString("G")));
        // The capitals test that case is ignored: the stored "jelek" has to become five asterisks,
        // one for each letter.
        await AdminAsync("filter", "add", "JELEK");

        var dump = Path.Combine(Root, "dump.json");
        var outcome = await RunGameAsync("Ayu", $"wait 4\ndump {dump}\n");
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");

        Assert.Equal(["Sari: lagu ini ***** sekali"], ChatRow.FromDump(dump).Select(r => r.ToString()));
        // Reading the stored value shows that the mask was written back and not merely applied on
        // screen.
        Assert.Equal("lagu ini ***** sekali", (await chatData.Child("000001/Message").GetValueAsync()).Value);
    }

    [WindowFact]
    public async Task The_open_panel_draws_its_entries_in_a_real_window()
    {
        var (shot, dump) = (Path.Combine(Root, "chat.png"), Path.Combine(Root, "chat.json"));
        // SendThenDump ends without a line break, so the added command has to bring its own.
        var outcome = await RunGameAsync("Ayu", SendThenDump("Halo dari jendela", dump) + $"\nscreenshot {shot}\n", headless: false);
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");

        var slot = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.EnumerateArray()
            .First(o => o.GetProperty("name").GetString() == "ChatSlot").GetProperty("rect").EnumerateArray().Select(v => (int)v.GetSingle()).ToArray();
        var png = PngReader.Read(shot);
        // The panel stands in the right part of the window, whatever its size.
        Assert.InRange(slot[0], png.Width * 5 / 8, png.Width);
        var colours = new HashSet<int>();
        // The scan keeps two pixels inside the row's rectangle on all sides, so colours from its
        // surroundings are not counted.
        for (var y = slot[1] + 2; y < slot[1] + slot[3] - 2; y++)
        {
            for (var x = slot[0] + 2; x < slot[0] + slot[2] - 2; x++)
            {
                var (r, g, b) = png.Pixel(x, y);
                colours.Add(r << 16 | g << 8 | b);
            }
        }

        Assert.True(colours.Count > 20, $"only {colours.Count} colours in the entry's row: its texts are not drawn");
    }

    /// <param name="settle">Seconds to wait after sending: long enough for another process that started later to send too.</param>
    private static string SendThenDump(string text, string dump, int settle = 3) => $"""
        wait 2
        click OpenChatMenu
        wait 0.5
        click ChatInput
        type {text}
        click SendChat
        wait {settle}
        dump {dump}
        """;

    private Task<GameProcess.Outcome> RunGameAsync(string userName, string script, bool headless = true)
    {
        var dataDir = Path.Combine(Root, userName);
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), SceneDriver.PreferencesFile($$"""{"UserName":"{{userName}}"}"""));
        // Windowed runs get neither flag: the real-time flag goes only with headless ones.
        string[] mode = headless ? ["--headless", "--realtime"] : [];
        return GameProcess.RunAsync(script, Timeout, [.. mode, "--server", Server.Address.ToString(), "--data-dir", dataDir]);
    }

    private Task AdminAsync(params string[] command) => AdminProcess.RunAsync(Server.Address, TestServer.Token, Timeout, command);
}
