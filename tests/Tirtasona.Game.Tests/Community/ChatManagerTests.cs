/*
 * Checks how ChatManager loads its word list and masks text with it, including a failed read, no
 * database and a second instance. ChatGame creates the manager in its boot scene, and tests that
 * read from a database await Background.WhenIdle before they look at the list. Masking goes
 * through a static method that relies on the instance in ChatManager.Main, so these tests share
 * the GameHost collection and do not overlap.
 */
using System.Globalization;
using Tirtasona.Community;
using Tirtasona.Engine.Core;
using Tirtasona.Online.Database;

namespace Tirtasona.Game.Tests.Community;

[Collection("GameHost")]
public sealed class ChatManagerTests
{
    [Fact]
    public async Task The_list_arrives_lower_cased_in_the_database_order_and_masks_whole_space_delimited_pieces()
    {
        await using var server = await TestServer.StartAsync();
        await server.AddFilterWordsAsync("kata", "AB", "Zebra");
        using var game = new ChatGame(server);
        var manager = ChatManager.Main!;
        await game.Game.Host.Background.WhenIdle();

        Assert.True(manager.Loaded);
        // The keys come back with capitals first (AB, Zebra, kata) and are lower-cased afterwards.
        // Sorting after lower-casing would have put "kata" before "zebra".
        Assert.Equal(["ab", "zebra", "kata"], manager.Filters);
        Assert.Contains("Loading Chat Filter Finished.", game.LogTexts);
        // Only the space separates pieces, and a piece must equal a word entirely: "kata," and
        // "kata\nkata" are each one piece and stay as they are. A masked piece becomes five
        // asterisks whatever its length, as "ab" shows, and the spaces around it are kept.
        foreach (var (text, masked) in new[]
        {
            ("Ini KATA saja", "Ini ***** saja"),
            ("kata kata", "***** *****"),
            ("kata, kata", "kata, *****"),
            ("  kata ", "  ***** "),
            ("ab", "*****"),
            ("katakata kata\nkata", "katakata kata\nkata"),
            ("", ""),
        })
        {
            Assert.Equal(masked, ChatManager.GetFilteredChat(text));
        }
    }

    [Fact]
    public async Task Matching_does_not_depend_on_the_culture_of_the_machine()
    {
        var (culture, threads) = (CultureInfo.CurrentCulture, CultureInfo.DefaultThreadCurrentCulture);
        try
        {
            // Turkish rules lower "BIR" to a word with a dotless i, which would not equal "bir".
            // The thread default is set too, so that work on other threads runs under the same
            // rules; both are put back in the finally block because later tests share the process.
            CultureInfo.CurrentCulture = CultureInfo.DefaultThreadCurrentCulture = new CultureInfo("tr-TR");
            await using var server = await TestServer.StartAsync();
            await server.AddFilterWordsAsync("BIR");
            using var game = new ChatGame(server);
            await game.Game.Host.Background.WhenIdle();

            Assert.Equal("***** dua *****", ChatManager.GetFilteredChat("bir dua BIR"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            CultureInfo.DefaultThreadCurrentCulture = threads;
        }
    }

    [Fact]
    public async Task A_failed_read_ends_the_loading_and_masks_nothing()
    {
        using var game = new ChatGame(null, database: ChatGame.Unreachable);
        var manager = ChatManager.Main!;
        await game.Game.Host.Background.WhenIdle();

        // Loaded means that the loading has ended, not that it succeeded. ChatGame.LiveAsync waits
        // for it, so a failure that left it false would hold the chat back until the time-out.
        Assert.True(manager.Loaded);
        Assert.Empty(manager.Filters);
        Assert.Contains("Loading Chat Filter Failed.", game.LogTexts);
        Assert.Equal("kata", ChatManager.GetFilteredChat("kata"));
    }

    [Fact]
    public void Without_a_server_the_list_is_loaded_empty_at_once()
    {
        // Nothing is awaited and no frame is stepped here: the manager must have finished by the
        // time the constructor returns.
        using var game = new ChatGame(null);
        Assert.True(ChatManager.Main!.Loaded);
        Assert.Contains("Loading Chat Filter Failed.", game.LogTexts);
    }

    [Fact]
    public async Task A_second_instance_destroys_itself_and_the_first_keeps_its_list()
    {
        await using var server = await TestServer.StartAsync();
        await server.AddFilterWordsAsync("kata");
        using var game = new ChatGame(server);
        var first = ChatManager.Main!;
        await game.Game.Host.Background.WhenIdle();

        var second = new SceneObject("ChatManager");
        game.Game.Host.Scenes.ActiveScene!.Add(second);
        second.AddComponent<ChatManager>();
        game.Game.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, ChatManager.Main);
        // Masking still works after the duplicate is gone, so the second instance neither replaced
        // nor emptied the first one's list.
        Assert.Equal("*****", ChatManager.GetFilteredChat("kata"));
    }
}
