/*
 * Runs the lobby's search against a test server with two public rooms, made by two peers, while
 * the game itself looks on from the lobby. Each step types into the field and waits until the card
 * titles match, because the cards change only as the game is stepped and the server answers.
 */
using Tirtasona.Online.Rooms;

namespace Tirtasona.Game.Tests.Multiplayer;

/// <summary>The lobby's search field lists the rooms whose titles start with what is typed in it.</summary>
[Collection("GameHost")]
public sealed class LobbySearchFieldTests : IAsyncLifetime
{
    private TestServer server = null!;

    /// <summary>
    /// xUnit makes a new instance for each test and awaits this first, so the field is set and no
    /// rooms are left from another test.
    /// </summary>
    public async Task InitializeAsync() => server = await TestServer.StartAsync(timersOnRealTime: true);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Destroyed cards can still stand among the children, so they are left out; sorting makes the
    /// result independent of the order of the list.
    /// </summary>
    private static string[] Titles(RoomsGame game) =>
        [.. game.Find("RoomListContent").Children.Where(c => !c.IsDestroyed)
            .Select(r => r.Children.First(c => c.Name == "Title").GetComponent<Engine.UI.Text>()!.Value).Order()];

    [Fact]
    public async Task Typing_in_the_search_field_narrows_the_cards_and_clearing_it_shows_every_room_again()
    {
        using var game = new RoomsGame(server.Address);
        var (ani, _) = await game.PeerAsync("Ani");
        var (bayu, _) = await game.PeerAsync("Bayu");
        ani.CreateRoom(new RoomRequest("Gamelan%20Ani%20KQZAXMPR%20", "Gamelan", null, false));
        bayu.CreateRoom(new RoomRequest("Kecapi%20Bayu%20QWERTYUI%20", "Kecapi", null, false));
        await game.UntilAsync(() => ani.InRoom && bayu.InRoom, "the rooms");

        await game.OpenLobbyAsync();
        await game.UntilAsync(() => Titles(game).Length == 2, "two cards");
        // Small letters find "Gamelan", so case does not matter.
        game.Type("RoomSearchInput", "gam");
        await game.UntilAsync(() => Titles(game) is ["Gamelan"], "the card searched for");
        // Ani's room name has an X in its code, yet her card goes too: only the start of the title
        // is searched.
        game.Type("RoomSearchInput", "x");
        await game.UntilAsync(() => Titles(game).Length == 0, "no card");
        Assert.Equal("Tidak ada ruangan pada saat ini.", game.Text("RoomStatusText"));
        game.Type("RoomSearchInput", "");
        await game.UntilAsync(() => Titles(game) is ["Gamelan", "Kecapi"], "every card again");
    }
}
