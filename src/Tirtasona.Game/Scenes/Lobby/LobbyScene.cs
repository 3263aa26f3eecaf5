/*
 * Lays out the lobby's controls and wires them to one Multiplayer_Manager, which is the state the
 * helpers share. Build creates the manager first, since the helpers bind buttons and inputs to its
 * methods and store in its fields the texts, inputs and containers it works with. The manager
 * joins the scene as a component only at the end, when those fields are filled. Nothing here
 * creates, joins or lists rooms; the controls just call the manager.
 */
using Tirtasona.Multiplayer;
using Tirtasona.Scenes.Art;

namespace Tirtasona.Scenes.Lobby;

/// <summary>Scene 5: the lobby, with the open rooms as cards, the create and join-by-code panels and the count of players online.</summary>
public static class LobbyScene
{
    public static SceneDefinition Definition => new(SceneIndex.Lobby, "Lobby", Build);

    public static void Build(Scene scene)
    {
        // Exists before any control because the handlers below are bound to this instance; it is
        // not attached to an object until the last line of the method.
        var manager = new Multiplayer_Manager { RoomSlot = RoomSlotTemplate.RoomSlot };
        var canvas = scene.Add(new SceneObject("Canvas"));
        canvas.Rect.Stretch();
        MainScene.Background(canvas);

        var back = Controls.Button(canvas, "LeaveLobby", "‹  Menu", manager.MainMenu, ButtonStyle.Secondary, 20);
        back.Rect.Place(0, 1, 28, -28, 104, 56);
        var title = Controls.Label(canvas, "LobbyTitle", "Main Bersama", 52, Palette.Gold, FontStyle.Title, TextAnchor.MiddleLeft).TopLeft(160, 22, 520, 68);
        title.Shadow = Palette.Shadow;
        manager.OnlineCount = OnlineBadge(canvas);
        manager.LanAddressText = Controls.Label(canvas, "LanAddress", "", 20, Palette.BronzeLight, FontStyle.Bold, TextAnchor.MiddleRight);
        manager.LanAddressText.Rect.Place(1, 1, -300, -56, 560, 30);
        // Place makes the pivot equal to the anchor, so this has to follow it. With the pivot at
        // the right edge's middle, -56 becomes the text's centre line, level with the back button
        // and the badge (28 + 56 / 2), and the text ends 22 left of the badge, whose left edge is
        // at -278.
        manager.LanAddressText.Rect.Pivot = new(1, 0.5f);

        // Built ahead of the code panel and the room list, so the room name is the first input
        // added to the canvas and the code the second; reordering these calls would change that
        // sequence.
        CreatePanel(canvas, manager);
        CodePanel(canvas, manager);
        // The lobby opens ready to type a room's name; Tab goes on to the code.
        canvas.AddComponent(new FocusFirstField());
        RoomList(canvas, manager);

        var escape = new EscapeKey();
        // The condition is always true, so the back button is a valid way back whatever the lobby
        // is showing.
        escape.WaysBack.Add((() => true, back));
        // AddComponent returns the component, whose SceneObject is the new object, so the manager
        // and the escape handling end up side by side on it.
        new SceneObject("Multiplayer_Manager", canvas).AddComponent(manager).SceneObject.AddComponent(escape);
    }

    /// <summary>
    /// Returns just the count's text, left empty for the manager to fill; the pill and its dot stay
    /// as built here.
    /// </summary>
    private static Text OnlineBadge(SceneObject canvas)
    {
        var badge = new SceneObject("OnlineBadge", canvas);
        badge.Rect.Place(1, 1, -28, -28, 250, 56);
        badge.AddComponent(new Image { Color = Palette.Face, CornerRadius = 28, OutlineColor = Palette.PanelEdge, OutlineWidth = 2, RaycastTarget = false });
        var dot = new SceneObject("Dot", badge);
        dot.Rect.Place(0, 0.5f, 30, 0, 14, 14);
        dot.AddComponent(new Image { Color = Palette.Connected, Shape = ImageShape.Ellipse, RaycastTarget = false });
        return Controls.Label(badge, "OnlineCount", "", 21, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(50, 0, 190, 56);
    }

    /// <summary>
    /// A panel in the left column, 400 wide and starting y below the top. The heading ends at 58,
    /// so callers place their content from 72 on, 344 wide to keep a margin of 28 on both sides.
    /// Heights must fit the column: the first card covers 116 to 434 and the second starts at 454.
    /// </summary>
    private static SceneObject Card(SceneObject canvas, string name, string heading, float y, float height)
    {
        var card = new SceneObject(name, canvas);
        card.AddComponent(new Image { Color = Palette.Panel, CornerRadius = 22, OutlineColor = Palette.PanelEdge, OutlineWidth = 2 }).TopLeft(40, y, 400, height);
        var label = Controls.Label(card, "Heading", heading, 28, Palette.Gold, FontStyle.Title, TextAnchor.MiddleLeft).TopLeft(28, 18, 344, 40);
        label.Shadow = Palette.Shadow;
        return card;
    }

    private static void CreatePanel(SceneObject canvas, Multiplayer_Manager manager)
    {
        var card = Card(canvas, "CreateRoomPanel", "Buat Ruangan", 116, 318);
        manager.RoomNameInput = Inputs.Input(card, "RoomNameInput", "Nama ruangan", 24).TopLeft(28, 72, 344, 56);
        // Submitting the field and pressing the button both end in CreateRoom. The submitted text
        // is dropped here because the method takes no argument.
        manager.RoomNameInput.OnSubmit.AddPersistentListener(_ => manager.CreateRoom());
        // The manager gets the switch's object rather than its Button, since the "off" cover is
        // reached as a child of that object.
        manager.PrivateRoomToggle = PrivateSwitch(card, manager).SceneObject;
        Controls.Label(card, "PrivateRoomLabel", "Ruangan privat", 22, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(28, 146, 250, 30);
        // Under the switch, across the card: at 14 pixels it is wider than the room left of the switch.
        Controls.Label(card, "PrivateRoomHint", "Hanya bisa dimasuki dengan kode", 19, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft)
            .TopLeft(28, 192, 344, 26);
        Controls.Button(card, "CreateRoom", "Buat Ruangan", manager.CreateRoom, ButtonStyle.Primary, 24).TopLeft(28, 226, 344, 64);
    }

    /// <summary>The private-room switch's cover with the "off" look, shown while rooms are made public.</summary>
    public const int PrivateSwitchOff = 2;

    /// <summary>
    /// The private-room switch: the bronze track with its knob on the right is the "on" look; the child
    /// <see cref="PrivateSwitchOff"/> covers it with the dark "off" look.
    /// </summary>
    private static Button PrivateSwitch(SceneObject card, Multiplayer_Manager manager)
    {
        var toggle = new SceneObject("PrivateRoomToggle", card);
        var track = toggle.AddComponent(new Image { Color = Palette.Bronze, CornerRadius = 19 });
        toggle.AddComponent(new Button { TargetGraphic = track }).TopLeft(300, 152, 72, 38);
        var button = toggle.GetComponent<Button>()!;
        // The click sound is registered ahead of the toggle; both belong to the same click.
        button.OnClick.AddPersistentListener(manager.PlayClickSound);
        button.OnClick.AddPersistentListener(manager.TogglePrivateRoom);
        Knob(toggle, "Knob", right: true);
        // The padlock sits at the knob's centre: placed from the same edge, half the difference of their sizes further in.
        var padlock = new SceneObject("KnobLock", toggle);
        // With the constants below this is -(4 + (30 - 18) / 2) = -10: the padlock spans 10 to 28
        // from the right edge and the knob 4 to 34, so both are centred at 19.
        padlock.Rect.Place(1, 0.5f, -(KnobMargin + (KnobSize - LockSize) / 2), 0, LockSize, LockSize);
        padlock.AddComponent(new Image { Sprite = new Sprite(Pictures.Lock()), RaycastTarget = false });
        // Must be added third: Knob is child 0, KnobLock child 1 and this child 2, the index
        // PrivateSwitchOff names. A child inserted earlier would shift it.
        var off = Controls.Stretch(toggle, "Off");
        // Not a raycast target, so a click on the cover still reaches the track underneath and the
        // switch works in both looks.
        off.AddComponent(new Image { Color = Palette.WoodDark, CornerRadius = 19, OutlineColor = Palette.BronzeDark, OutlineWidth = 1.5f, RaycastTarget = false });
        Knob(off, "Knob", right: false);
        return button;
    }

    private const float KnobSize = 30;
    /// <summary>
    /// Also the gap above and below the knob, as the track is 38 high: (38 - 30) / 2 = 4. Change
    /// the sizes together.
    /// </summary>
    private const float KnobMargin = 4;
    private const float LockSize = 18;

    /// <summary>The switch's knob, against the track's right or left end (a placement's pivot is its anchor).</summary>
    private static void Knob(SceneObject parent, string name, bool right)
    {
        var knob = new SceneObject(name, parent);
        // The offset's sign follows the side, so the margin always points into the track: -4 from
        // the right end, 4 from the left.
        knob.Rect.Place(right ? 1 : 0, 0.5f, right ? -KnobMargin : KnobMargin, 0, KnobSize, KnobSize);
        knob.AddComponent(new Image { Color = Palette.Cream, Shape = ImageShape.Ellipse, RaycastTarget = false });
    }

    private static void CodePanel(SceneObject canvas, Multiplayer_Manager manager)
    {
        var card = Card(canvas, "JoinWithCodePanel", "Gabung dengan Kode", 454, 226);
        // The length comes from the manager, but the 8 in the placeholder is plain text and does
        // not follow CodeLength.
        manager.RoomCodeInput = Inputs.Input(card, "RoomCodeInput", "Kode 8 huruf", Multiplayer_Manager.CodeLength).TopLeft(28, 72, 344, 56);
        manager.RoomCodeInput.OnSubmit.AddPersistentListener(_ => manager.JoinRoomWithCode());
        Controls.Button(card, "JoinRoomWithCode", "Gabung", manager.JoinRoomWithCode, ButtonStyle.Secondary, 24).TopLeft(28, 144, 344, 58);
    }

    private static void RoomList(SceneObject canvas, Multiplayer_Manager manager)
    {
        var area = new SceneObject("RoomListArea", canvas);
        // Starts 30 to the right of the cards, which end at 440, with its top level with the first
        // card at 116.
        area.Rect.Stretch(470, 40, 40, 116);
        area.AddComponent(new Image { Color = Palette.Panel, CornerRadius = 22, OutlineColor = Palette.PanelEdge, OutlineWidth = 2 });
        var heading = Controls.Label(area, "Heading", "Ruangan Terbuka", 28, Palette.Gold, FontStyle.Title, TextAnchor.MiddleLeft).TopLeft(28, 18, 400, 40);
        heading.Shadow = Palette.Shadow;
        // Each change of the search watches the page of the rooms whose titles start with it.
        var search = Inputs.Input(area, "RoomSearchInput", "Cari judul ruangan", 40);
        search.Rect.Place(1, 1, -28, -16, 320, 46);
        // The handler passes no text on; the manager has the input itself through RoomSearchInput,
        // assigned next.
        search.OnValueChanged.AddPersistentListener(_ => manager.SearchRooms());
        manager.RoomSearchInput = search;
        var status = Controls.Label(area, "RoomStatusText", "", 22, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleCenter);
        status.Rect.Stretch(28, 28, 28, 76);
        manager.RoomStatusText = status;

        var view = new SceneObject("RoomScroll", area);
        // Begins 72 down, clear of the heading, which ends at 58, and of the search field, which
        // ends at 62. The status text lies over nearly the same space.
        view.Rect.Stretch(18, 18, 18, 72);
        var content = new SceneObject("RoomListContent", view);
        content.AddComponent(new VerticalLayout { Spacing = 12, PaddingLeft = 6, PaddingRight = 16, PaddingTop = 4, PaddingBottom = 8 });
        view.AddComponent(new ScrollRect { Content = content, ScrollBarColor = Palette.Bronze.WithAlpha(0.6f) });
        // Left empty here: the manager receives the container, and the VerticalLayout spaces
        // whatever is put into it.
        manager.RoomListContent = content;
    }
}
