/*
 * Tests how LobbyPage builds the list of rooms from whole pages and numbered changes. Each case
 * feeds a series of updates to a page that is expecting one, then checks whether Take accepted
 * them all and which room names remain, in order. Revisions drive the outcome: Whole is at 4, so 5
 * is the next change that fits.
 */
using Tirtasona.Online.Rooms;

namespace Tirtasona.Online.Tests.Rooms;

/// <summary>The client's page: whole pages replace it, changes apply in order, early changes wait, a missed one asks again.</summary>
public sealed class LobbyPageTests
{
    private static RoomInfo Room(string name, long rank, int players = 1) => new(name, players, 10, false, name, "Tuan", Rank: rank);

    private static RoomListUpdate Change(long revision, params RoomInfo[] rooms) => new(rooms, 5, revision, IsDelta: true, "");

    private static readonly RoomListUpdate Whole = new([Room("B", 2), Room("A", 1)], 5, 4, Search: "");

    /// <summary>
    /// Rooms come out by descending rank, so C with rank 3 goes ahead of B and A. Revision 4 is
    /// already in Whole and is ignored, while 6 leaves a gap after 4, so Take answers false and the
    /// page stays as it was.
    /// </summary>
    public static TheoryData<string, RoomListUpdate[], bool, string[]> Cases => new()
    {
        { "a change added, one changed, one removed", [Whole, Change(5, Room("C", 3), Room("A", 1, players: 2), Room("B", 0) with { Removed = true })], true, ["C", "A"] },
        { "a change sent before the page was read is in it already", [Whole, Change(4, Room("X", 9))], true, ["B", "A"] },
        { "a change that comes before its page waits for it", [Change(5, Room("C", 3)), Whole], true, ["C", "B", "A"] },
        { "an early change the page has already is dropped", [Change(4, Room("X", 9)), Change(5, Room("C", 3)), Whole], true, ["C", "B", "A"] },
        { "a change skipped asks for the page again", [Whole, Change(6, Room("C", 3))], false, ["B", "A"] },
        { "a whole list replaces what was", [Whole, new RoomListUpdate([Room("Z", 0)], 5)], true, ["Z"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Updates_make_the_page(string why, RoomListUpdate[] updates, bool kept, string[] names)
    {
        var page = new LobbyPage();
        page.Expect();
        // ToList makes Take run once for each update, in order, even after one has answered false;
        // All on its own would stop there.
        var taken = updates.Select(page.Take).ToList();
        Assert.True(kept == taken.All(t => t), why);
        Assert.Equal(names, page.Rooms.Select(r => r.Name));
    }
}
