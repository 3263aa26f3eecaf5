using System.Globalization;
using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Timing;
using Tirtasona.Instruments;
using Tirtasona.Online.Rooms;
using Tirtasona.Practice;
using Tirtasona.Scenes;
using Tirtasona.Scenes.Room;
using Tirtasona.Songs;

namespace Tirtasona.Multiplayer;

/// <summary>
/// A song the room plays together. The host picks it ("Pilih Lagu") and every copy is told its notes; each player's
/// part is the song itself on its own instrument, else the ensemble part of a Saron melody. The host starts it, the
/// server gives the moment, a second ahead, and every copy puts the song on the same samples of its musical clock
/// through its offset to the server: the same count-in, each player on a practice track of their part, the parts
/// nobody plays sounding as a guide. As each track ends its result goes to everyone, and the table of results stays
/// until the next song.
/// </summary>
public sealed class RoomSong : Component
{
    public const string NoPartText = "Alat ini tidak punya bagian dalam lagu ini: dengarkan saja.";
    public const string TooLongText = "Lagu ini terlalu panjang untuk dimainkan bersama.";

    /// <summary>A moment between the last count and the start, so the first count is never in the past.</summary>
    public const double Margin = 0.25;

    public Multiplayer_RoomManager? Room;
    public GamelanAudioManager? Sounds;
    public SceneObject? PickSongButton;
    public SceneObject? StartSongButton;
    public Text? SongTitle;
    public SceneObject? SongPicker;
    public SceneObject? SongList;
    public Template? SongChoice;
    public SceneObject? SongResults;
    public SceneObject? ResultsContent;
    public Template? ResultRow;

    /// <summary>The edge of this player's own row in the results, to find it at a glance.</summary>
    public Color OwnResultEdge = Color.White;

    /// <summary>Draws the track of the instrument over the room and gives its manager, to be added once the part is handed over.</summary>
    public Func<Gamelan, TutorialManager>? MakeTrack;

    /// <summary>Lays out the instrument and the player cards as the song needs them (true) and as the room has them (false).</summary>
    public Action<bool>? LayOutForSong;

    private readonly List<ResultLine> results = [];
    private TutorialManager? track;
    private StartMapping? mapping;
    private int trackInstrument;
    private long songZero;

    public Tutorial? Picked { get; private set; }

    public bool Playing => track != null;

    public IReadOnlyList<ResultLine> Results => results;

    /// <summary>One player's result, as the table shows it.</summary>
    public sealed record ResultLine(int PlayerId, string Name, string Instrument, int Score, int Accuracy);

    private static RoomsClient? Service => RoomsService.Current;

    private bool IsHost => Service?.CurrentRoom?.IsHost == true;

    public void PickSong()
    {
        if (!IsHost || SongPicker == null || SongList == null || SongChoice == null || Room == null)
        {
            return;
        }
        foreach (var row in SongList.Children.ToArray())
        {
            SceneObject.Destroy(row);
        }
        foreach (var song in Choices())
        {
            var row = SongChoice.Instantiate(SongList);
            row.GetChild(RoomSongPanels.Choice.Title).GetComponent<Text>()!.Value = song.Name;
            row.GetChild(RoomSongPanels.Choice.Instrument).GetComponent<Text>()!.Value = song.Instrument + (song.IsDefault ? "" : " · lagumu");
            var chosen = song;
            row.GetComponent<Button>()?.OnClick.AddListener(() => Choose(chosen));
        }
        Controls.Open(SongPicker);
    }

    public void CloseSongPicker() => SongPicker?.SetActive(false);

    public void Choose(Tutorial song)
    {
        CloseSongPicker();
        if (RoomSongText.Of(song) is not { } content)
        {
            NotifPopup.Show(TooLongText);
            return;
        }
        Service?.RaiseEvent(RoomEvents.SongPicked, content, ReceiverGroup.All);
    }

    public void StartSong()
    {
        if (IsHost && Picked != null && !Playing)
        {
            Service?.StartSong();
        }
    }

    public void CloseSongResults() => SongResults?.SetActive(false);

    /// <summary>A newcomer hears of nothing that happened before: the host tells it the room's song.</summary>
    public void TellNewcomer()
    {
        if (IsHost && Picked != null && RoomSongText.Of(Picked) is { } content)
        {
            Service?.RaiseEvent(RoomEvents.SongPicked, content, ReceiverGroup.Others);
        }
    }

    private bool IsPicked(Tutorial song) =>
        Picked != null && Picked.Name == song.Name && Picked.Instrument == song.Instrument && Picked.Sounds.Count == song.Sounds.Count;

    /// <summary>The part this copy plays on an instrument: the song itself, or a Saron melody's ensemble part.</summary>
    public Tutorial? PartFor(GamelanType instrument) =>
        Picked == null ? null : Picked.Instrument == instrument ? Picked : EnsembleParts.Part(Picked, instrument);

    /// <summary>A strike of this player's instrument, judged on the track while the song runs.</summary>
    public void Struck(int piece) => track?.PlaySound(piece);

    public void OnEvent(RoomEvent roomEvent)
    {
        var host = Service?.CurrentRoom?.Host?.Id;
        switch (roomEvent.Code)
        {
            case RoomEvents.SongPicked when roomEvent.SenderId == host && roomEvent.Content.Texts is { } texts && !Playing:
                // The same song told again (to a newcomer) keeps the results of the last time it was played.
                if (RoomSongText.Read(texts) is { } song && !IsPicked(song))
                {
                    // A start is likely soon: a run of pings now gives its mapping more to go on.
                    mapping?.StartRun();
                    Picked = song;
                    results.Clear();
                    ShowResults();
                    ShowTitle();
                }
                break;
            case RoomEvents.SongStarted when roomEvent.SenderId == host && roomEvent.Content.Time is { } at && Picked != null && !Playing:
                if (mapping != null)
                {
                    mapping.Announce(at, Time.Now);
                }
                else
                {
                    Begin(at, null);
                }
                break;
            case RoomEvents.SongResult when roomEvent.Content.Numbers is [var instrument, var score, var accuracy]:
                AddResult(roomEvent.SenderId, instrument, score, accuracy);
                break;
        }
    }

    /// <summary>
    /// The sample of song time 0 for a start at <paramref name="serverTime"/> on the server's clock, which is
    /// <paramref name="localStart"/> on this copy's clock (microseconds) when its offset is known: the count-in lies
    /// between them.
    /// </summary>
    public long SongZero(long serverTime, long? localStart)
    {
        var clock = Sounds!.Clock;
        var count = CountIn.CountSeconds(Picked!, 1);
        var first = Picked!.Sounds.Select(n => (double)SongTime.ParseOrZero(n.T)).DefaultIfEmpty(0).Min();
        var start = (localStart ?? Room?.Timing?.Server.ToLocal(serverTime)) is { } known
            ? (long)Math.Round(known * (double)clock.SampleRate / 1_000_000)
            : clock.Now() + clock.Samples(RoomsProtocol.SongLeadTime.TotalSeconds);
        return start + clock.Samples(Math.Max(0, CountIn.Counts * count - first) + Margin);
    }

    private void Begin(long serverTime, long? localStart)
    {
        if (Room == null || Sounds == null || Picked == null)
        {
            return;
        }
        results.Clear();
        ShowResults();
        songZero = SongZero(serverTime, localStart);
        var mine = Room.IsGamelanShown ? Room.GamelanId : -1;
        var played = new HashSet<int>(Room.PlayerList?.Picks.Values ?? []) { mine };
        foreach (var instrument in Parts().Where(i => !played.Contains((int)i)))
        {
            Guide(Room.Gamelans[(int)instrument], PartFor(instrument)!);
        }
        if (mine < 0 || PartFor(Room.Gamelans[mine].Type) is not { } part || MakeTrack == null)
        {
            NotifPopup.Show(NoPartText);
            return;
        }
        if (TutorialMigrate.Main is not { } migrate)
        {
            return;
        }
        LayOutForSong?.Invoke(true);
        var manager = MakeTrack(Room.Gamelans[mine]);
        (migrate.SelectedTutorial, migrate.SpeedPercent, migrate.CountSong) = (part, 100, Picked);
        migrate.StartSample = songZero - Sounds.Clock.Samples(manager.LeadIn);
        trackInstrument = mine;
        track = manager;
        new SceneObject("RoomTrackManager", SceneObject).AddComponent(manager);
        (migrate.StartSample, migrate.CountSong) = (null, null);
    }

    /// <summary>The instruments the song has a part for.</summary>
    private IEnumerable<GamelanType> Parts() =>
        Picked == null ? [] : Picked.Instrument == GamelanType.Saron ? [GamelanType.Saron, .. EnsembleParts.Derived] : [Picked.Instrument];

    /// <summary>A part nobody plays, heard on its notes' samples.</summary>
    private void Guide(Gamelan gamelan, Tutorial part)
    {
        var clock = Sounds!.Clock;
        foreach (var note in part.Sounds)
        {
            if (note.Id >= 0 && note.Id < gamelan.SoundClips.Count)
            {
                gamelan.SoundClips[note.Id].PlayAt(songZero + clock.Samples(SongTime.ParseOrZero(note.T)));
            }
        }
    }

    protected override void Update()
    {
        if (mapping == null && Room?.Clock is { } clock)
        {
            mapping = new StartMapping(Service, clock);
        }
        mapping?.Update(Time.Now);
        if (mapping?.TakeStart(Time.Now) is var (at, local))
        {
            Begin(at, local);
        }
        if (PickSongButton != null)
        {
            PickSongButton.SetActive(IsHost && !Playing);
        }
        if (StartSongButton != null)
        {
            StartSongButton.SetActive(IsHost && Picked != null && !Playing);
        }
        // The track names nothing, but the shrunk stage reaches the title's place.
        SongTitle?.SceneObject.SetActive(!Playing);
        if (track is { } t && !t.IsRunning)
        {
            Service?.RaiseEvent(RoomEvents.SongResult, RoomEventContent.Of(trackInstrument, t.Score, t.Stats?.Accuracy ?? 0), ReceiverGroup.All);
            if (t.TrackContent?.Parent is { } drawn)
            {
                SceneObject.Destroy(drawn);
            }
            SceneObject.Destroy(t.SceneObject);
            track = null;
            LayOutForSong?.Invoke(false);
        }
    }

    private void AddResult(int playerId, int instrument, int score, int accuracy)
    {
        var name = Service?.CurrentRoom?.Player(playerId)?.NickName ?? "?";
        var kind = Room != null && instrument >= 0 && instrument < Room.Gamelans.Count ? Room.Gamelans[instrument].Name : "?";
        results.RemoveAll(r => r.PlayerId == playerId);
        results.Add(new ResultLine(playerId, name, kind, score, Math.Clamp(accuracy, 0, 100)));
        // Equal scores in the order the players came into the room, so every copy shows the same table whatever order the results came in.
        results.Sort((a, b) => b.Score != a.Score ? b.Score.CompareTo(a.Score) : a.PlayerId.CompareTo(b.PlayerId));
        ShowResults();
    }

    private void ShowResults()
    {
        if (SongResults == null || ResultsContent == null || ResultRow == null)
        {
            return;
        }
        foreach (var row in ResultsContent.Children.ToArray())
        {
            SceneObject.Destroy(row);
        }
        foreach (var line in results)
        {
            var row = ResultRow.Instantiate(ResultsContent);
            row.GetChild(RoomSongPanels.Result.Name).GetComponent<Text>()!.Value = line.Name;
            row.GetChild(RoomSongPanels.Result.Instrument).GetComponent<Text>()!.Value = line.Instrument;
            row.GetChild(RoomSongPanels.Result.Score).GetComponent<Text>()!.Value = line.Score.ToString(CultureInfo.InvariantCulture);
            row.GetChild(RoomSongPanels.Result.Accuracy).GetComponent<Text>()!.Value = line.Accuracy.ToString(CultureInfo.InvariantCulture) + "%";
            if (line.PlayerId == Service?.CurrentRoom?.Self.Id && row.GetComponent<Image>() is { } face)
            {
                (face.OutlineColor, face.OutlineWidth) = (OwnResultEdge, 2);
            }
        }
        if (results.Count > 0 && !Playing)
        {
            Controls.Open(SongResults);
        }
        else
        {
            SongResults.SetActive(false);
        }
    }

    private void ShowTitle()
    {
        if (SongTitle != null)
        {
            SongTitle.Value = Picked == null ? "" : "Lagu: " + Picked.Name;
        }
    }

    /// <summary>The songs the host can pick: the Saron's, whose melodies have ensemble parts, then the player's own on every instrument.</summary>
    private IEnumerable<Tutorial> Choices()
    {
        foreach (var gamelan in Room!.Gamelans)
        {
            if (gamelan.Tutorials.Count == 0)
            {
                gamelan.SyncTutorials();
            }
        }
        return Room.Gamelans.SelectMany(g => g.Tutorials.Where(t => g.Type == GamelanType.Saron || !t.IsDefault));
    }
}
