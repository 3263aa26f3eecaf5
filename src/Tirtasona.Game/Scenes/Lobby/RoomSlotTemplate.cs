/*
 * Builds the lobby's room card in code and gives the child positions by which a filler finds the
 * parts that change. The factory in RoomSlot adds the children in a fixed order, and the index
 * constants repeat that order by hand, so the two must be edited together.
 */
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Lobby;

/// <summary>One room card: the lobby fills the children named here; the other captions never change.</summary>
public static class RoomSlotTemplate
{
    public const float Height = 92;

    /// <summary>
    /// Each value is the child's place in the order RoomSlot creates it, counting from 0.
    /// HostCaption takes 5 without a constant, which is why PlayerMax is 6; a child inserted
    /// earlier shifts the later numbers.
    /// </summary>
    public const int Title = 0;
    public const int Host = 1;
    public const int PlayerCount = 2;
    public const int PrivateMarker = 3;
    public const int JoinButton = 4;
    public const int PlayerMax = 6;

    /// <summary>The caption of a room's join button while it has room.</summary>
    public const string JoinText = "Gabung";

    public static readonly Template RoomSlot = new("RoomSlot", () =>
    {
        var row = new SceneObject("RoomSlot");
        row.Rect.SizeDelta = new(0, Height);
        row.AddComponent(new Image { Color = Palette.Face, GradientBottom = Palette.FacePressed, CornerRadius = 16, OutlineColor = Palette.PanelEdge, OutlineWidth = 1.5f, RaycastTarget = false });

        Controls.Label(row, "Title", "", 26, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(24, 12, 420, 38);
        Controls.Label(row, "Host", "", 19, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(62, 52, 382, 28);

        var count = Controls.Label(row, "PlayerCount", "", 30, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleRight);
        count.Rect.Place(1, 0.5f, -262, 4, 60, 40);

        // The marker has the same placement and size as the join button below, so both claim one
        // spot at the card's right end.
        var marker = new SceneObject("PrivateMarker", row);
        marker.Rect.Place(1, 0.5f, -24, 0, 140, 52);
        marker.AddComponent(new Image { Color = Palette.NightShade(0xA0), CornerRadius = 14, OutlineColor = Palette.BronzeDark, OutlineWidth = 1.5f, RaycastTarget = false });
        var padlock = new SceneObject("Lock", marker);
        padlock.Rect.Place(0, 0.5f, 32, 0, 26, 26);
        padlock.AddComponent(new Image { Sprite = new Sprite(Pictures.Lock()), RaycastTarget = false });
        Controls.Label(marker, "Caption", "Privat", 20, Palette.BronzeLight, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(56, 0, 80, 52);

        // The empty action makes a click do nothing by itself; joining has to be attached when the
        // card is filled.
        var join = Controls.Button(row, "JoinButton", JoinText, () => { }, ButtonStyle.Primary, 22);
        join.Rect.Place(1, 0.5f, -24, 0, 140, 52);

        Controls.Label(row, "HostCaption", "oleh", 19, Palette.BronzeLight, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(24, 52, 38, 28);
        var max = Controls.Label(row, "PlayerMax", "/ 10", 20, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleLeft);
        max.Rect.Place(1, 0.5f, -196, 2, 60, 36);
        var caption = Controls.Label(row, "PlayersCaption", "pemain", 19, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleCenter);
        caption.Rect.Place(1, 0.5f, -200, -25, 120, 24);
        return row;
    });
}
