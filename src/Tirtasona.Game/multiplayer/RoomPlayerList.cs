using Tirtasona.Online.Rooms;

namespace Tirtasona.Multiplayer;

/// <summary>The other players of the room, each with the instrument picked, as a row of name cards.</summary>
public sealed class RoomPlayerList : Component
{
    public const string NotPickedYet = "memilih alat...";

    /// <summary>One card: child 0 the nickname, child 1 the instrument.</summary>
    public Template? PlayerSlot;
    public SceneObject? Content;
    public float SlotWidth = 150;
    public float Spacing = 10;

    private readonly Dictionary<int, int> picks = new();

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

    public void Forget(int playerId) => picks.Remove(playerId);

    /// <summary>Builds the cards anew for the room's other players, in order of arrival.</summary>
    public void Show(CurrentRoom? room, IReadOnlyList<string> names)
    {
        if (Content == null || PlayerSlot == null)
        {
            return;
        }
        foreach (var card in Content.Children.ToArray())
        {
            SceneObject.Destroy(card);
        }
        var x = 0f;
        foreach (var player in room?.Players.Where(p => p.Id != room.Self.Id) ?? [])
        {
            var card = PlayerSlot.Instantiate(Content);
            card.Rect.AnchorMin = card.Rect.AnchorMax = new(0, 1);
            card.Rect.Pivot = new(0, 1);
            card.Rect.AnchoredPosition = new(x, 0);
            x += SlotWidth + Spacing;
            card.GetChild(0).GetComponent<Text>()!.Value = player.NickName;
            card.GetChild(1).GetComponent<Text>()!.Value = picks.TryGetValue(player.Id, out var pick) ? names[pick] : NotPickedYet;
        }
    }
}
