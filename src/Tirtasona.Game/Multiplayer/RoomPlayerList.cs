using System.Globalization;
using Tirtasona.Online.Rooms;
using Tirtasona.Scenes.Room;

namespace Tirtasona.Multiplayer;

/// <summary>
/// The other players of the room as one row of cards, each with the player's name, the instrument picked, the
/// round trip to them, and a switch that mutes them here. The cards share the row's width, so nine fit at
/// every window size; each pulses with its player's notes.
/// </summary>
public sealed class RoomPlayerList : Component
{
    public const string NotPickedYet = "memilih alat...";
    public const string RoundTripUnknown = "… ms";
    public const long GreenRoundTrip = 40_000;
    public const long YellowRoundTrip = 80_000;

    /// <summary>One card: children the nickname, the instrument, the round trip and the mute switch; a <see cref="PlayerPulse"/> on it.</summary>
    public Template? PlayerSlot;
    public SceneObject? Content;
    public float SlotWidth = 170;
    public float Spacing = 8;
    public Color Green = Color.Hex("7BD88F");
    public Color Yellow = Color.Hex("F2D45C");
    public Color Red = Color.Hex("F0664E");
    public Color Muted = Color.Hex("B23A2A");
    public Color Hearing = Color.Hex("3A1A14E6");

    /// <summary>The colour of each instrument of the room, by instrument number.</summary>
    public Color[] InstrumentColors = [];

    private readonly Dictionary<int, int> picks = new();
    private readonly HashSet<int> muted = new();
    private readonly List<(int Id, SceneObject Card)> cards = new();
    private float laidOutWidth;

    public IReadOnlyDictionary<int, int> Picks => picks;

    /// <summary>Remembers what a player picked; false when the number is no instrument of the room.</summary>
    public bool SetPick(int playerId, int gamelanId, IReadOnlyList<string> names)
    {
        if (gamelanId < 0 || gamelanId >= names.Count)
        {
            return false;
        }
        picks[playerId] = gamelanId;
        return true;
    }

    public void Forget(int playerId)
    {
        picks.Remove(playerId);
        muted.Remove(playerId);
    }

    public bool IsMuted(int playerId) => muted.Contains(playerId);

    public void ToggleMute(int playerId)
    {
        if (!muted.Remove(playerId))
        {
            muted.Add(playerId);
        }
        if (Card(playerId) is { } card)
        {
            ShowMute(card, playerId);
        }
    }

    /// <summary>Builds the cards anew for the room's other players, in order of arrival.</summary>
    public void Show(CurrentRoom? room, IReadOnlyList<string> names, Func<int, long?>? roundTrip = null)
    {
        if (Content == null || PlayerSlot == null)
        {
            return;
        }
        foreach (var (_, old) in cards)
        {
            SceneObject.Destroy(old);
        }
        cards.Clear();
        foreach (var player in room?.Players.Where(p => p.Id != room.Self.Id) ?? [])
        {
            var id = player.Id;
            var card = PlayerSlot.Instantiate(Content);
            card.GetChild(RoomScene.PlayerCard.NickName).GetComponent<Text>()!.Value = player.NickName;
            card.GetChild(RoomScene.PlayerCard.Gamelan).GetComponent<Text>()!.Value = picks.TryGetValue(id, out var pick) ? names[pick] : NotPickedYet;
            card.GetChild(RoomScene.PlayerCard.Mute).GetComponent<Button>()!.OnClick.AddListener(() => ToggleMute(id));
            cards.Add((id, card));
            ShowMute(card, id);
        }
        ShowRoundTrips(roundTrip ?? (_ => null));
        LayOut();
    }

    /// <summary>Writes each card's round trip, coloured by how quick it is.</summary>
    public void ShowRoundTrips(Func<int, long?> roundTrip)
    {
        foreach (var (id, card) in cards)
        {
            if (card.GetChild(RoomScene.PlayerCard.RoundTrip).GetComponent<Text>() is not { } text)
            {
                continue;
            }
            if (roundTrip(id) is { } micros)
            {
                text.Value = (micros / 1000.0).ToString("0", CultureInfo.InvariantCulture) + " ms";
                text.Color = micros <= GreenRoundTrip ? Green : micros <= YellowRoundTrip ? Yellow : Red;
            }
            else
            {
                text.Value = RoundTripUnknown;
                text.Color = Green.WithAlpha(0.5f);
            }
        }
    }

    /// <summary>A note of that player's: the card pulses in its instrument's colour, and a ghost of it rises when given.</summary>
    public void Pulse(int playerId, int gamelanId, string? ghost)
    {
        if (Card(playerId) is not { } card)
        {
            return;
        }
        var color = gamelanId >= 0 && gamelanId < InstrumentColors.Length ? InstrumentColors[gamelanId] : Color.White;
        card.GetComponent<PlayerPulse>()?.Flash(color);
        if (ghost != null)
        {
            Ghost(card, ghost, color);
        }
    }

    public SceneObject? Card(int playerId) => cards.Find(c => c.Id == playerId).Card;

    protected override void Update()
    {
        if (Content != null && Content.Rect.Size.X != laidOutWidth)
        {
            LayOut();
        }
    }

    /// <summary>One row: full-width cards while they fit, else narrower ones sharing the row.</summary>
    private void LayOut()
    {
        if (Content == null)
        {
            return;
        }
        laidOutWidth = Content.Rect.Size.X;
        var width = cards.Count == 0 ? SlotWidth : Math.Min(SlotWidth, (laidOutWidth - Spacing * (cards.Count - 1)) / cards.Count);
        for (var i = 0; i < cards.Count; i++)
        {
            var rect = cards[i].Card.Rect;
            rect.AnchorMin = rect.AnchorMax = new(0, 1);
            rect.Pivot = new(0, 1);
            rect.AnchoredPosition = new(i * (width + Spacing), 0);
            rect.SizeDelta = new(width, rect.SizeDelta.Y);
        }
    }

    private void ShowMute(SceneObject card, int playerId)
    {
        var isMuted = muted.Contains(playerId);
        var face = card.GetChild(RoomScene.PlayerCard.Mute).GetComponent<Image>();
        if (face != null)
        {
            face.Color = isMuted ? Muted : Hearing;
        }
        var name = card.GetChild(RoomScene.PlayerCard.NickName).GetComponent<Text>()!;
        name.Color = name.Color.WithAlpha(isMuted ? 0.5f : 1);
    }

    private static void Ghost(SceneObject card, string note, Color color)
    {
        var ghost = new SceneObject("NoteGhost", card);
        // From the card's top edge upwards, so it never covers the card's own texts.
        ghost.Rect.AnchorMin = ghost.Rect.AnchorMax = new(0.5f, 1);
        ghost.Rect.Pivot = new(0.5f, 0);
        ghost.Rect.SizeDelta = new(48, 24);
        var label = ghost.AddComponent(new Text { Value = note, Size = 21, Color = color, Font = FontStyle.Bold, Shadow = Color.Hex("000000A0") });
        ghost.AddComponent(new NoteGhost { Label = label });
    }
}
