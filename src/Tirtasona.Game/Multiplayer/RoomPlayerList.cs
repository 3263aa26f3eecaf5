using System.Globalization;
using System.Numerics;
using Tirtasona.Online.Rooms;
using Tirtasona.Scenes.Room;

namespace Tirtasona.Multiplayer;

/// <summary>
/// The other players of the room as cards, each with the player's name, the instrument picked, the round trip to
/// them, and a switch that mutes them here. The cards fill as many rows as they need to stay wide enough for their
/// texts (two for nine across the narrowest window, one column down a narrow strip); each pulses with its player's notes.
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
    public float SlotWidth = 240;

    /// <summary>The narrowest a card is made while another row or column can be had.</summary>
    public float MinSlotWidth = 180;
    public float SlotHeight = 56;
    public float Spacing = 6;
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
    private Vector2 laidOutSize;
    private int columns = 1;

    public IReadOnlyDictionary<int, int> Picks => picks;

    /// <summary>How tall the cards stand, from the strip's top: one row while there are none.</summary>
    public float Height { get; private set; }

    public float RowsHeight(int rows) => rows * SlotHeight + (rows - 1) * Spacing;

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
        if (Content != null && Content.Rect.Size != laidOutSize)
        {
            LayOut();
        }
    }

    /// <summary>
    /// As many cards to a row as fit at their narrowest, the rows then filled evenly (five and four rather than eight
    /// and one), each card as wide as its share of the row up to its full width.
    /// </summary>
    public void LayOut()
    {
        if (Content == null)
        {
            return;
        }
        laidOutSize = Content.Rect.Size;
        var fit = Math.Max(1, (int)((laidOutSize.X + Spacing) / (MinSlotWidth + Spacing)));
        var rows = Math.Max(1, (cards.Count + fit - 1) / fit);
        columns = Math.Max(1, (cards.Count + rows - 1) / rows);
        var width = Math.Min(SlotWidth, (laidOutSize.X - Spacing * (columns - 1)) / columns);
        Height = RowsHeight(rows);
        for (var i = 0; i < cards.Count; i++)
        {
            var rect = cards[i].Card.Rect;
            rect.AnchorMin = rect.AnchorMax = new(0, 1);
            rect.Pivot = new(0, 1);
            rect.AnchoredPosition = new(i % columns * (width + Spacing), -(i / columns) * (SlotHeight + Spacing));
            rect.SizeDelta = new(width, SlotHeight);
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

    private void Ghost(SceneObject card, string note, Color color)
    {
        var ghost = new SceneObject("NoteGhost", card);
        // From the card's top edge upwards, so it never covers the card's own texts. A card with another above it
        // keeps its ghost to itself, so the note is never taken for that other player's: down a column from beside
        // its right edge, in a second row up from its own foot.
        var below = cards.FindIndex(c => c.Card == card) >= columns;
        var beside = below && columns == 1;
        ghost.Rect.AnchorMin = ghost.Rect.AnchorMax = beside ? new(1, 0.5f) : below ? new(0.5f, 0) : new(0.5f, 1);
        ghost.Rect.Pivot = beside ? new(0, 0.5f) : new(0.5f, 0);
        ghost.Rect.SizeDelta = new(48, 24);
        var label = ghost.AddComponent(new Text { Value = note, Size = 21, Color = color, Font = FontStyle.Bold, Shadow = Color.Hex("000000A0") });
        ghost.AddComponent(new NoteGhost { Label = label });
    }
}
