using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine;
using Tirtasona.Instruments;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Rooms;
using Tirtasona.Scenes.Art;
using Tirtasona.Scenes.Chat;
using Tirtasona.Scenes.Instruments;

namespace Tirtasona.Scenes.Room;

/// <summary>
/// Scene 6: the room. The six instruments in carousel order on one stage, the pick menu, the other players
/// with their instruments, the room's code, count and volume, and the room chat sliding in at the side.
/// </summary>
public static class RoomScene
{
    public static SceneDefinition Definition => new(SceneIndex.Room, Gamelan.RoomSceneName, Build);

    public static void Build(Scene scene)
    {
        var manager = new Multiplayer_RoomManager { ChatSlot = ChatPanel.ChatSlot };
        var canvas = scene.Add(new SceneObject("Canvas"));
        canvas.Rect.Stretch();
        MainScene.Background(canvas);
        // The players' cards stand right under the header and the instrument below them: notices show over the
        // header's middle, from its top, where even two lines end above the cards.
        canvas.AddComponent(new ToastPlacement { FromTop = HeaderTop });
        var controller = new SceneObject("GamelanAudioManager", canvas);
        controller.AddComponent(new GamelanAudioManager());

        var game = Controls.Stretch(canvas, "GameMenu");
        manager.GameMenu = game;
        var stage = new SceneObject("Stage", game);
        var assets = GameHost.Current.Folders.Assets;
        foreach (var build in InstrumentScreen.Builders)
        {
            var gamelan = build(stage, assets);
            foreach (var piece in gamelan.Pieces)
            {
                Light(piece.SceneObject);
            }
            manager.Gamelans.Add(gamelan);
        }
        manager.Song = RoomSongPanels.Build(canvas, game, controller.GetComponent<GamelanAudioManager>()!, manager);
        // Before the top bar, so the ghosts that rise from the cards pass behind its buttons.
        var cards = PlayerStrip(game);
        manager.PlayerList = cards;
        var standing = stage.AddComponent(new RoomStage { Cards = cards });
        manager.Song.LayOutForSong = playing =>
        {
            // The cards first: the instrument stands below them.
            PlaceStrip(cards.Content!.Rect, playing);
            cards.LayOut();
            standing.Place(playing);
        };
        var exit = TopBar(game, manager);
        manager.PickGamelanMenu = PickMenu(canvas, manager, StripTop + cards.RowsHeight(2) + 8);

        var chat = ChatPanel.View(canvas, "Obrolan Ruangan", manager.SendChat, manager.CloseChatMenu);
        manager.ChatMenu = chat.Menu.GetComponent<Animator>();
        manager.ChatContent = chat.Content;
        manager.ChatInput = chat.Input;

        var escape = new EscapeKey();
        escape.WaysBack.Add((() => manager.IsChatOpened, chat.Close));
        escape.WaysBack.Add((() => true, exit));
        // Last, so the instruments are created before the room hides them.
        var room = new SceneObject("Multiplayer_RoomManager", canvas);
        room.AddComponent(manager);
        room.AddComponent(escape);
    }

    /// <summary>The room's title, code, volume and player count, and its way out, which it returns.</summary>
    private static Button TopBar(SceneObject game, Multiplayer_RoomManager manager)
    {
        var exit = Controls.Button(game, "ExitRoom", "‹  Keluar", manager.ExitRoom, ButtonStyle.Secondary, 20);
        exit.Rect.Place(0, 1, 28, -28, 124, 56);
        manager.RoomTitleText = Controls.Label(game, "RoomTitle", "", 36, Palette.Gold, FontStyle.Title, TextAnchor.MiddleLeft).TopLeft(172, HeaderTop, 330, 44);
        manager.RoomTitleText.Shadow = Palette.Shadow;
        // A long room name ends in "…" instead of a second line over the player cards.
        manager.RoomTitleText.Ellipsis = true;
        manager.RoomCodeText = Controls.Label(game, "RoomCodeText", "", 19, Palette.BronzeLight, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(174, 64, 330, 26);

        Controls.Label(game, "MusicSliderLabel", "Volume", 20, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(512, 28, 76, 56);
        manager.MusicSlider = Inputs.Slider(game, "MusicSlider", manager.SetMusicVolume).TopLeft(588, 40, 120, 32);

        var pick = Controls.Button(game, "PickGamelanBtn", "Ganti Alat", manager.RePickGamelan, ButtonStyle.Secondary, 20);
        pick.Rect.Place(1, 1, -396, -28, 170, 56);
        manager.PickGamelanBtn = pick.SceneObject;

        var players = new SceneObject("PlayerCount", game);
        players.Rect.Place(1, 1, -214, -28, 166, 56);
        players.AddComponent(new Image { Color = Palette.Face, CornerRadius = 28, OutlineColor = Palette.PanelEdge, OutlineWidth = 2, RaycastTarget = false });
        manager.PlayerCountText = Controls.Label(players, "PlayerCountText", "", 24, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleRight).TopLeft(10, 0, 44, 56);
        Controls.Label(players, "PlayerCountCaption", $"/ {RoomsProtocol.MaxPlayers} pemain", 19, Palette.Cream, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(60, 0, 100, 56);

        var chat = Controls.Button(game, "ChatButton", "Obrolan", manager.OpenChatMenu, ButtonStyle.Secondary, 20);
        chat.Rect.Place(1, 1, -28, -28, 170, 56);
        ChatPanel.NewLineMarker(chat.SceneObject, "ChatBadge");
        manager.ChatButton = chat.SceneObject;
        return exit;
    }

    /// <summary>Where the header's title starts, under the top edge.</summary>
    private const float HeaderTop = 22;

    /// <summary>Where the cards start, below the top bar.</summary>
    private const float StripTop = 98;

    /// <summary>The column the cards stand in during a song, left of the track's lanes and the shrunk instrument.</summary>
    private const float SongColumnWidth = 186;

    /// <summary>The cards across the top of the room, or during a song down its left side, clear of the track.</summary>
    private static void PlaceStrip(RectTransform strip, bool forSong)
    {
        if (forSong)
        {
            strip.Anchor(new(0, 0), new(0, 1), new(0, 1), new(SongColumnWidth, -StripTop - 20), new(28, -StripTop));
            return;
        }
        strip.Anchor(new(0, 1), new(1, 1), new(0, 1), new(-56, 56), new(28, -StripTop));
    }

    private static RoomPlayerList PlayerStrip(SceneObject game)
    {
        var strip = new SceneObject("PlayerList", game);
        PlaceStrip(strip.Rect, forSong: false);
        return strip.AddComponent(new RoomPlayerList
        {
            PlayerSlot = PlayerSlot,
            Content = strip,
            InstrumentColors = Palette.Instruments,
            Green = Palette.Connected,
            Muted = Palette.Danger,
            Hearing = Palette.Face,
        });
    }

    /// <summary>A player card's children, in the order <see cref="PlayerSlot"/> makes them.</summary>
    public static class PlayerCard
    {
        public const int NickName = 0;
        public const int Gamelan = 1;
        public const int RoundTrip = 2;
        public const int Mute = 3;
    }

    /// <summary>One other player: the nickname and the mute switch over the instrument picked and the round trip.</summary>
    private static readonly Template PlayerSlot = new("PlayerSlot", () =>
    {
        var card = new SceneObject("PlayerSlot");
        card.Rect.SizeDelta = new(240, 56);
        card.AddComponent(new Image { Color = Palette.NightShade(0xB0), CornerRadius = 12, OutlineColor = Palette.BronzeDark, OutlineWidth = 1.5f, RaycastTarget = false });
        // Every text at least 19 units high: 14 pixels in the smallest window, where the canvas is drawn at 0.75.
        var name = Controls.Label(card, "NickName", "", 20, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft);
        name.Ellipsis = true;
        name.SceneObject.Rect.Anchor(new(0, 1), new(1, 1), new(0, 1), new(-80, 26), new(10, -3));
        var gamelan = Controls.Label(card, "Gamelan", "", 19, Palette.BronzeLight, FontStyle.Regular, TextAnchor.MiddleLeft);
        gamelan.Ellipsis = true;
        gamelan.SceneObject.Rect.Anchor(new(0, 1), new(1, 1), new(0, 1), new(-84, 24), new(10, -29));
        var roundTrip = Controls.Label(card, "RoundTrip", "", 19, Palette.Connected, FontStyle.Bold, TextAnchor.MiddleRight);
        roundTrip.SceneObject.Rect.Place(1, 1, -8, -29, 66, 24);
        var mute = new SceneObject("MutePlayer", card);
        mute.Rect.Place(1, 1, -6, -4, 60, 25);
        var face = mute.AddComponent(new Image { Color = Palette.Face, CornerRadius = 12, OutlineColor = Palette.PanelEdge, OutlineWidth = 1 });
        var button = mute.AddComponent(new Button { TargetGraphic = face });
        button.OnClick.AddPersistentListener(() => SoundPlayer.Play(SoundType.Click));
        Controls.Label(mute, "Label", "Bisu", 19, Palette.Cream, FontStyle.Bold).SceneObject.Rect.Stretch();
        var glow = Controls.Box(card, "Pulse", Color.Clear, 12);
        glow.SceneObject.Rect.Stretch();
        glow.OutlineWidth = 2.5f;
        card.AddComponent(new PlayerPulse { Glow = glow });
        return card;
    });

    /// <summary>
    /// The instrument choice: one card per instrument, below two rows of player cards so the way out and the others
    /// stay in view. A panel opened over it hides it until that closes; its close control, there while an instrument
    /// is being changed, keeps the one picked.
    /// </summary>
    private static SceneObject PickMenu(SceneObject canvas, Multiplayer_RoomManager manager, float top)
    {
        var menu = new SceneObject("PickGamelanMenu", canvas);
        menu.Rect.Place(0.5f, 1, 0, -top, 880, 412);
        menu.AddComponent(new Image { Color = Palette.Panel, CornerRadius = 22, OutlineColor = Palette.PanelEdge, OutlineWidth = 2 });
        menu.AddComponent(new Menu());
        var title = Controls.Label(menu, "Title", "Pilih Alat Musikmu", 34, Palette.Gold, FontStyle.Title).TopLeft(24, 12, 832, 52);
        title.Shadow = Palette.Shadow;
        manager.KeepGamelanBtn = Controls.CloseButton(menu, "ClosePickGamelan", manager.KeepGamelan).SceneObject;
        for (var i = 0; i < manager.Gamelans.Count; i++)
        {
            var id = i;
            var gamelan = manager.Gamelans[i];
            var card = Controls.Button(menu, "PickGamelan" + i, gamelan.Name, () => manager.PickGamelan(id), ButtonStyle.Secondary, 22);
            card.TopLeft(30 + i % 3 * 280, 72 + i / 3 * 168, 260, 160);
            // The name sits at the foot of the card, the picture above it.
            card.SceneObject.GetChild(Controls.ButtonLabel).Rect.Stretch(12, 8, 12, 122);
            var thumb = new SceneObject("Thumbnail", card.SceneObject);
            thumb.AddComponent(new Image { Sprite = gamelan.Thumbnail, PreserveAspect = true, RaycastTarget = false }).TopLeft(75, 10, 110, 110);
        }
        return menu;
    }

    /// <summary>The glow that lights a piece when another player strikes it, over the piece's picture.</summary>
    private static void Light(SceneObject piece)
    {
        var owner = piece.ChildCount > 0 ? piece : piece.Parent!;
        var glow = new SceneObject("Light", owner.GetChild(Gamelan.PictureChild));
        glow.Rect.Stretch(-40, -40, -40, -40);
        var image = glow.AddComponent(new Image { Sprite = new Sprite(Pictures.Glow()), Color = Color.Clear, RaycastTarget = false });
        piece.AddComponent(new PieceLight { Glow = image, Color = Color.Hex("FFE7A0") });
    }
}
