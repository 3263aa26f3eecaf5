using Microsoft.AspNetCore.SignalR;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// Sends each lobby its page when something changed, at most four times a second: the listed rooms (the
/// <see cref="RoomLimits.ListedRooms"/> most worth showing: rooms with space first, the newest first, so an update's
/// size does not grow with the number of rooms). A watcher of a page, all of it or the rooms whose titles start with
/// what it searched for, is sent only what changed on its page since the update before; a watcher of whole lists (an
/// older game) is sent the whole page, with the rooms that left it marked removed. Watchers of one page share its reads
/// and its updates; a lobby is open while a connection is in it.
/// </summary>
public sealed class LobbyBroadcaster(IHubContext<RoomsHub, IRoomsClient> hub, IRoomRegistry registry, RoomsClock roomsClock, RoomsNode node,
    RoomLimits limits, ILogger<LobbyBroadcaster> log) : IDisposable
{
    private readonly TimeProvider clock = roomsClock.Clock;
    private readonly object gate = new();
    private readonly Dictionary<string, Lobby> lobbies = [];
    private bool toldFull;

    /// <summary>Game versions are the clients' own texts: past this many lobbies only a current version gets one.</summary>
    public const int MaxLobbies = 64;

    /// <summary>Searched pages one lobby keeps on this server, each read again on every change its search matches; a further search is refused until one closes.</summary>
    public const int MaxSearches = 32;

    /// <summary>What one connection watches: the version's whole lists (<see cref="Search"/> null), or a page, searched by title when the search is not empty.</summary>
    public sealed record Watch(string Version, string? Search);

    /// <summary>The group of this server's connections watching whole lists: each server sends its own lobbies their updates.</summary>
    public string Group(string version) => "lobby:" + node.Name + "\n" + version;

    private string PageGroup(string version, string search) => "lobby-page:" + node.Name + "\n" + version + "\n" + search;

    /// <summary>The group whose members the watch's updates go to.</summary>
    public string GroupOf(Watch watch) => watch.Search is { } search ? PageGroup(watch.Version, search) : Group(watch.Version);

    /// <summary>Counts a connection into the version's lobby, opening it and the page if need be; false when too many are open already.</summary>
    public bool Enter(Watch watch)
    {
        lock (gate)
        {
            if (!lobbies.TryGetValue(watch.Version, out var lobby))
            {
                if (lobbies.Count >= MaxLobbies && !limits.CurrentVersions.Contains(watch.Version))
                {
                    if (!toldFull)
                    {
                        // Once until a lobby closes: a connection trying version after version is one line, not one a try.
                        toldFull = true;
                        log.LogWarning("No lobby for game version {Version} and others: {Count} lobbies are open", watch.Version, lobbies.Count);
                    }
                    return false;
                }
                lobby = new Lobby(watch.Version);
                lobbies.Add(watch.Version, lobby);
            }
            var search = watch.Search ?? "";
            if (!lobby.Pages.TryGetValue(search, out var page))
            {
                if (search.Length > 0 && lobby.Pages.Count(p => p.Key.Length > 0) >= MaxSearches)
                {
                    Close(lobby);
                    return false;
                }
                page = new Page(search);
                lobby.Pages.Add(search, page);
            }
            if (watch.Search == null)
            {
                page.WholeWatchers++;
            }
            else
            {
                page.Watchers++;
            }
            return true;
        }
    }

    /// <summary>Counts a connection out of its page and lobby; the last one out closes each.</summary>
    public void Leave(Watch watch)
    {
        lock (gate)
        {
            if (!lobbies.TryGetValue(watch.Version, out var lobby) || !lobby.Pages.TryGetValue(watch.Search ?? "", out var page))
            {
                return;
            }
            if (watch.Search == null)
            {
                page.WholeWatchers--;
            }
            else
            {
                page.Watchers--;
            }
            if (page.Watchers + page.WholeWatchers <= 0)
            {
                lobby.Pages.Remove(page.Search);
            }
            Close(lobby);
        }
    }

    /// <summary>Closes a lobby nobody watches any more.</summary>
    private void Close(Lobby lobby)
    {
        if (lobby.Pages.Count > 0)
        {
            return;
        }
        lobby.Timer?.Dispose();
        lobbies.Remove(lobby.Version);
        toldFull = false;
    }

    /// <summary>
    /// The list a connection gets as it starts watching, before any update: the page as its last update left it (read
    /// now if it has not been), with that update's revision, so that the changes sent next apply to it.
    /// </summary>
    public async Task<RoomListUpdate> CurrentAsync(Watch watch)
    {
        var search = watch.Search ?? "";
        Lobby? lobby;
        Page? page;
        lock (gate)
        {
            lobby = lobbies.GetValueOrDefault(watch.Version);
            page = lobby?.Pages.GetValueOrDefault(search);
        }
        if (lobby == null || page == null)
        {
            // Left already: the list as it is.
            return await Of(watch, await registry.ListAsync(watch.Version, limits.ListedRooms, search), 0);
        }
        await lobby.Sending.WaitAsync();
        try
        {
            page.Shown ??= await registry.ListAsync(watch.Version, limits.ListedRooms, search);
            return await Of(watch, page.Shown, page.Revision);
        }
        finally
        {
            lobby.Sending.Release();
        }
    }

    private async Task<RoomListUpdate> Of(Watch watch, IReadOnlyList<RoomInfo> rooms, long revision) =>
        watch.Search == null
            ? new([.. rooms.Select(Whole)], await registry.CountOnlineAsync())
            : new(rooms, await registry.CountOnlineAsync(), revision, Search: watch.Search);

    /// <summary>
    /// Something in this version's list changed: a room was made, filled, emptied or removed. Only the pages that can
    /// show the room are read again: the page of all rooms, and the searches its title starts with
    /// (<paramref name="titleKey"/>, the title's <see cref="RoomSearch.Key"/>), so a search costs reads only for the
    /// changes that match it.
    /// </summary>
    public void Changed(string version, string titleKey)
    {
        lock (gate)
        {
            if (!lobbies.TryGetValue(version, out var lobby))
            {
                return;
            }
            var dirtied = false;
            foreach (var page in lobby.Pages.Values)
            {
                if (titleKey.StartsWith(page.Search, StringComparison.Ordinal))
                {
                    page.Dirty = dirtied = true;
                }
            }
            if (dirtied)
            {
                Schedule(lobby);
            }
        }
    }

    /// <summary>The count of players online changed: every lobby hears of it, its pages not read again for it.</summary>
    public void OnlineChanged()
    {
        lock (gate)
        {
            foreach (var lobby in lobbies.Values)
            {
                lobby.CountChanged = true;
                Schedule(lobby);
            }
        }
    }

    private void Schedule(Lobby lobby)
    {
        if (lobby.Timer != null)
        {
            return;
        }
        var wait = lobby.SentAt + RoomsProtocol.LobbyUpdateInterval - clock.GetUtcNow();
        if (wait <= TimeSpan.Zero)
        {
            lobby.SentAt = clock.GetUtcNow();
            _ = Task.Run(() => SendAsync(lobby));
            return;
        }
        lobby.Timer = clock.CreateTimer(_ =>
        {
            lock (gate)
            {
                lobby.Timer?.Dispose();
                lobby.Timer = null;
                lobby.SentAt = clock.GetUtcNow();
            }
            _ = SendAsync(lobby);
        }, null, wait, Timeout.InfiniteTimeSpan);
    }

    /// <summary>One update of a lobby's pages, one at a time, so each page's changes follow each other in order.</summary>
    private async Task SendAsync(Lobby lobby)
    {
        await lobby.Sending.WaitAsync();
        try
        {
            (Page Page, bool Dirty)[] pages;
            bool countChanged;
            lock (gate)
            {
                countChanged = lobby.CountChanged;
                lobby.CountChanged = false;
                pages = [.. lobby.Pages.Values.Where(p => p.Dirty || countChanged).Select(p => (p, p.Dirty))];
                foreach (var (page, _) in pages)
                {
                    page.Dirty = false;
                }
            }
            if (pages.Length == 0)
            {
                return;
            }
            var online = await registry.CountOnlineAsync();
            foreach (var (page, dirty) in pages)
            {
                await SendAsync(lobby.Version, page, dirty || page.Shown == null, online);
            }
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Room list for version {Version} not sent", lobby.Version);
        }
        finally
        {
            lobby.Sending.Release();
        }
    }

    private async Task SendAsync(string version, Page page, bool read, int online)
    {
        var before = page.Shown ?? [];
        var after = read ? await registry.ListAsync(version, limits.ListedRooms, page.Search) : before;
        page.Shown = after;
        var listed = after.Select(r => r.Name).ToHashSet();
        var gone = before.Where(r => !listed.Contains(r.Name)).Select(r => new RoomInfo(r.Name, 0, 0, true)).ToList();
        var shown = new Dictionary<string, RoomInfo>();
        foreach (var room in before)
        {
            shown[room.Name] = room;
        }
        var changed = after.Where(r => !shown.TryGetValue(r.Name, out var was) || was != r).ToList();
        var countChanged = online != page.Online;
        page.Online = online;
        if (changed.Count == 0 && gone.Count == 0 && !countChanged)
        {
            return;
        }
        if (page.Watchers > 0)
        {
            page.Revision++;
            await hub.Clients.Group(PageGroup(version, page.Search))
                .RoomList(new RoomListUpdate([.. changed, .. gone], online, page.Revision, IsDelta: true, page.Search));
        }
        if (page.WholeWatchers > 0)
        {
            await hub.Clients.Group(Group(version)).RoomList(new RoomListUpdate([.. after.Select(Whole), .. gone], online));
        }
    }

    /// <summary>A whole list comes in its order: its rooms need no rank.</summary>
    private static RoomInfo Whole(RoomInfo room) => room with { Rank = 0 };

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var lobby in lobbies.Values)
            {
                lobby.Timer?.Dispose();
                lobby.Timer = null;
            }
        }
    }

    private sealed class Lobby(string version)
    {
        public string Version { get; } = version;

        /// <summary>The pages watched, by search ("" for the page of all).</summary>
        public Dictionary<string, Page> Pages { get; } = [];
        public SemaphoreSlim Sending { get; } = new(1, 1);
        public bool CountChanged { get; set; }
        public DateTimeOffset SentAt { get; set; } = DateTimeOffset.MinValue;
        public ITimer? Timer { get; set; }
    }

    private sealed class Page(string search)
    {
        public string Search { get; } = search;

        /// <summary>The page as the last update left it; null until it is first read.</summary>
        public IReadOnlyList<RoomInfo>? Shown { get; set; }
        public long Revision { get; set; }

        /// <summary>The count of players online the last update gave.</summary>
        public int Online { get; set; } = -1;
        public bool Dirty { get; set; }
        public int Watchers { get; set; }
        public int WholeWatchers { get; set; }
    }
}
