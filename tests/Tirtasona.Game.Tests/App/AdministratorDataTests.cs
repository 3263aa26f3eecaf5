/*
 * Checks the administrator data that GameManager takes from the online database: the newest
 * version, the administrator's name and the chat key. The first tests call its static comparisons
 * directly. The others run the main scene against a test server, or with none, and step game time
 * past two moments: by 1.05 seconds the request is out, and by 2.05 seconds the version check has
 * run with whatever values are held. The values are static, so they outlive one visit to the
 * scene.
 */
using System.Globalization;
using Tirtasona.App;
using Tirtasona.Game.Tests.Community;
using Tirtasona.Online.Database;

namespace Tirtasona.Game.Tests.App;

[Collection("GameHost")]
public sealed class AdministratorDataTests
{
    /// <summary>
    /// The order is numeric, not by version parts: "1.10" is read as 1.1, which is below 1.2, so
    /// the program is not older. Text that is no plain decimal, such as "1.2.1" or "v1.3", gives
    /// false. The decimal sign is a point in every culture, so "1,2" is refused even under id-ID.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.3", "", true)]
    [InlineData("1.2", "1.10", "", false)]
    [InlineData("2", "1.9", "", false)]
    [InlineData("1.2", "1.2", "", false)]
    [InlineData("1.2", "1.2.1", "", false)]
    [InlineData("1.2", "v1.3", "", false)]
    [InlineData("1.2", "", "", false)]
    [InlineData("1.2.0", "9", "", false)]
    [InlineData("1.2", "1.3", "de-DE", true)]
    [InlineData("1.2", "1.3", "id-ID", true)]
    [InlineData("1.2", "1.10", "id-ID", false)]
    [InlineData("1,2", "1,3", "id-ID", false)]
    public void Versions_compare_as_decimal_numbers_and_anything_else_is_not_older(string app, string latest, string culture, bool older)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal(older, GameManager.IsOlderThan(app, latest));
        }
        finally
        {
            // Restored even when the assertion fails, so the culture does not leak into tests that
            // run later.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The key may sit anywhere inside the sender's text, but its letter case must match.
    /// </summary>
    [Theory]
    [InlineData("", "Budi", false)]
    [InlineData("", "", false)]
    [InlineData("K3yAdm1n9", "K3yAdm1n9", true)]
    [InlineData("K3yAdm1n9", "xxK3yAdm1n9yy", true)]
    [InlineData("K3yAdm1n9", "k3yadm1n9", false)]
    public void Only_a_sender_containing_a_real_key_is_the_administrator(string key, string sender, bool admin)
    {
        using var game = new TestGame();
        GameManager.AdminChatKey = key;
        Assert.Equal(admin, GameManager.IsAdministratorSender(sender));
    }

    /// <summary>
    /// Indonesian and German write a decimal comma, which would turn the number 1.3 into "1,3" if
    /// the version were formatted by the current culture.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("id-ID")]
    [InlineData("de-DE")]
    public async Task An_answer_within_a_second_of_a_newer_version_shows_the_update_panel(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            await NewerVersionShowsThePanel();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    private static async Task NewerVersionShowsThePanel()
    {
        await using var server = await TestServer.StartAsync();
        // Stored as a number here, where the late-answer test stores a string. Both must end up as
        // the text "1.3".
        await server.Root.Child("GameAdministratorData/AppVersion").SetValueAsync(1.3);
        await server.SetAdminKeyAsync("K3yAdm1n9");
        using var game = new ChatGame(server);

        game.Game.Wait(1.05f);
        // Waits for the answer to be handled without moving game time, so the flag below is still
        // false although the values have arrived.
        await game.Game.Host.Background.WhenIdle();
        Assert.False(GameManager.AdministratorDataLoaded);
        game.Game.Wait(1);

        Assert.Equal(("K3yAdm1n9", "Admin", "1.3"), (GameManager.AdminChatKey, GameManager.AdminName, GameManager.LatestAppVersion));
        Assert.True(game.Manager.UpdateGameMenu!.ActiveSelf);
        Assert.True(GameManager.AdministratorDataLoaded);
        // The filter drops unrelated log lines, so both the order and the number of these entries
        // are checked.
        Assert.Equal(["Loading administrator data.", "1.3", "False"],
            game.LogTexts.Where(t => t is "Loading administrator data." or "1.3" or "False" or "True"));
    }

    [Fact]
    public async Task A_late_answer_updates_the_values_for_the_next_entry_into_the_main_scene()
    {
        await using var server = await TestServer.StartAsync();
        await server.Root.Child("GameAdministratorData/AppVersion").SetValueAsync("1.3");
        // Keeps the database's answers back until Release, which lets the two-second check pass
        // first.
        var held = new HeldAnswers("GameAdministratorData");
        using var game = new ChatGame(server, database: g =>
            new TreeDatabase(server.Address, new TreeDatabaseOptions { Dispatcher = g.Host.Post, Http = new HttpClient(held) }));

        game.Game.Wait(2.05f);
        Assert.True(GameManager.AdministratorDataLoaded);
        Assert.False(game.Manager.UpdateGameMenu!.ActiveSelf);
        // The check did not wait for the answer: it compared with the held "1.2", found nothing
        // newer and still set the loaded flag.
        Assert.Equal("1.2", GameManager.LatestAppVersion);

        held.Release();
        await game.Game.Host.Background.WhenIdle();
        Assert.Equal("1.3", GameManager.LatestAppVersion);

        // The late value does not open the panel by itself, nor does entering the scene. The new
        // visit runs its own wait and then compares 1.2 with 1.3.
        game.LoadMain();
        Assert.False(game.Manager.UpdateGameMenu!.ActiveSelf);
        game.Game.Wait(2.05f);
        Assert.True(game.Manager.UpdateGameMenu!.ActiveSelf);
    }

    [Fact]
    public async Task Each_static_takes_only_its_own_key_and_a_missing_key_keeps_the_value_held()
    {
        await using var server = await TestServer.StartAsync();
        // "adminkey" and "Other" are near misses that must be ignored. Only AdminName matches, so
        // the key and the version keep what they held.
        await server.Root.Child("GameAdministratorData").SetRawJsonValueAsync("""{"AdminName":"Pengurus","adminkey":"x","Other":"1.9"}""");
        using var game = new ChatGame(server);
        GameManager.AdminChatKey = "K3yAdm1n9";

        game.Game.Wait(1.05f);
        await game.Game.Host.Background.WhenIdle();

        Assert.Equal(("K3yAdm1n9", "Pengurus", "1.2"), (GameManager.AdminChatKey, GameManager.AdminName, GameManager.LatestAppVersion));
    }

    [Fact]
    public void Offline_the_check_runs_with_the_values_held_and_still_ends()
    {
        using var game = new ChatGame(null);
        game.Game.Wait(2.05f);

        Assert.True(GameManager.AdministratorDataLoaded);
        Assert.False(game.Manager.UpdateGameMenu!.ActiveSelf);
        Assert.Contains("Loading administrator data.", game.LogTexts);
    }
}
