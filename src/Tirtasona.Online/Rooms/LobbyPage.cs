namespace Tirtasona.Online.Rooms;

/// <summary>
/// The lobby's page as a client keeps it: a whole list replaces it, and a searched page's changes apply to it in the
/// order of their revisions. Changes that come before the whole page they follow wait for it; a change that skips
/// one means the page must be asked for again.
/// </summary>
public sealed class LobbyPage
{
    /// <summary>Changes kept while the whole page is awaited; past these it is asked for again.</summary>
    private const int MostEarly = 64;

    private readonly Dictionary<string, RoomInfo> rooms = [];
    private readonly List<RoomListUpdate> early = [];
    private long revision;
    private bool awaitingWhole = true;

    /// <summary>The listed rooms in the page's order.</summary>
    public IReadOnlyList<RoomInfo> Rooms { get; private set; } = [];

    /// <summary>The page is being asked for: changes that come before it are kept for it.</summary>
    public void Expect()
    {
        awaitingWhole = true;
        early.Clear();
    }

    /// <summary>Takes an update in; false when a change was missed, and the page must be asked for again.</summary>
    public bool Take(RoomListUpdate update)
    {
        if (update.IsDelta)
        {
            if (!awaitingWhole)
            {
                return Apply(update);
            }
            early.Add(update);
            return early.Count <= MostEarly;
        }
        rooms.Clear();
        foreach (var room in update.Rooms.Where(r => !r.Removed))
        {
            rooms[room.Name] = room;
        }
        Rooms = [.. update.Rooms.Where(r => !r.Removed)];
        revision = update.Revision;
        awaitingWhole = false;
        var waiting = early.OrderBy(u => u.Revision).ToList();
        early.Clear();
        return waiting.All(Apply);
    }

    private bool Apply(RoomListUpdate change)
    {
        if (change.Revision <= revision)
        {
            // Sent before the whole page was read: the page has it already.
            return true;
        }
        if (change.Revision != revision + 1)
        {
            Expect();
            return false;
        }
        foreach (var room in change.Rooms)
        {
            if (room.Removed)
            {
                rooms.Remove(room.Name);
            }
            else
            {
                rooms[room.Name] = room;
            }
        }
        revision = change.Revision;
        Rooms = [.. rooms.Values.OrderByDescending(r => r.Rank)];
        return true;
    }
}
