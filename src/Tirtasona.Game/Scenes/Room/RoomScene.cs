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
        // The instrument cards fill the lower half: notices show between the header and the cards.
        canvas.AddComponent(new ToastPlacement { FromTop = 92 });
        var controller = new SceneObject("GamelanAudioManager", canvas);
        controller.AddComponent(new GamelanAudioManager());

        var game = Controls.Stretch(canvas, "GameMenu");
        manager.GameMenu = game;
        var stage = Controls.Stretch(game, "Stage");
        stage.Rect.Stretch(40, 20, 40, 150);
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
        manager.Song = RoomSongPanels.Build(canvas, game, stage, controller.GetComponent<GamelanAudioManager>()!, manager);
        // Before the top bar, so the ghosts that rise from the cards pass behind its buttons.
        manager.PlayerList = PlayerStrip(game);
        var exit = TopBar(game, manager);
        manager.PickGamelanMenu = PickMenu(canvas, manager);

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
        manager.RoomTitleText = Controls.Label(game, "RoomTitle", "", 36, Palette.Gold, FontStyle.Title, TextAnchor.MiddleLeft).TopLeft(172, 22, 330, 44);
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

    private static RoomPlayerList PlayerStrip(SceneObject game)
    {
        var strip = new SceneObject("PlayerList", game);
        strip.Rect.Anchor(new(0, 1), new(1, 1), new(0, 1), new(-56, 46), new(28, -98));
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
        card.Rect.SizeDelta = new(170, 46);
        card.AddComponent(new Image { Color = Palette.NightShade(0xB0), CornerRadius = 12, OutlineColor = Palette.BronzeDark, OutlineWidth = 1.5f, RaycastTarget = false });
        var name = Controls.Label(card, "NickName", "", 16, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft);
        name.Ellipsis = true;
        name.SceneObject.Rect.Anchor(new(0, 1), new(1, 1), new(0, 1), new(-50, 22), new(10, -3));
        var gamelan = Controls.Label(card, "Gamelan", "", 14, Palette.BronzeLight, FontStyle.Regular, TextAnchor.MiddleLeft);
        gamelan.Ellipsis = true;
        gamelan.SceneObject.Rect.Anchor(new(0, 1), new(1, 1), new(0, 1), new(-62, 20), new(10, -23));
        var roundTrip = Controls.Label(card, "RoundTrip", "", 14, Palette.Connected, FontStyle.Bold, TextAnchor.MiddleRight);
        roundTrip.SceneObject.Rect.Place(1, 1, -8, -23, 54, 20);
        var mute = new SceneObject("MutePlayer", card);
        mute.Rect.Place(1, 1, -6, -5, 38, 18);
        var face = mute.AddComponent(new Image { Color = Palette.Face, CornerRadius = 9, OutlineColor = Palette.PanelEdge, OutlineWidth = 1 });
        var button = mute.AddComponent(new Button { TargetGraphic = face });
        button.OnClick.AddPersistentListener(() => SoundPlayer.Play(SoundType.Click));
        Controls.Label(mute, "Label", "Bisu", 11, Palette.Cream, FontStyle.Bold).SceneObject.Rect.Stretch();
        var glow = Controls.Box(card, "Pulse", Color.Clear, 12);
        glow.SceneObject.Rect.Stretch();
        glow.OutlineWidth = 2.5f;
        card.AddComponent(new PlayerPulse { Glow = glow });
        return card;
    });

    /// <summary>The instrument choice: one card per instrument, under the top bar so the way out stays in reach.</summary>
    private static SceneObject PickMenu(SceneObject canvas, Multiplayer_RoomManager manager)
    {
        var menu = new SceneObject("PickGamelanMenu", canvas);
        menu.Rect.Place(0.5f, 0.5f, 0, -60, 880, 500);
        menu.AddComponent(new Image { Color = Palette.Panel, CornerRadius = 22, OutlineColor = Palette.PanelEdge, OutlineWidth = 2 });
        var title = Controls.Label(menu, "Title", "Pilih Alat Musikmu", 34, Palette.Gold, FontStyle.Title).TopLeft(24, 18, 832, 52);
        title.Shadow = Palette.Shadow;
        for (var i = 0; i < manager.Gamelans.Count; i++)
        {
            var id = i;
            var gamelan = manager.Gamelans[i];
            var card = Controls.Button(menu, "PickGamelan" + i, gamelan.Name, () => manager.PickGamelan(id), ButtonStyle.Secondary, 22);
            card.TopLeft(30 + i % 3 * 280, 88 + i / 3 * 200, 260, 186);
            // The name sits at the foot of the card, the picture above it.
            card.SceneObject.GetChild(Controls.ButtonLabel).Rect.Stretch(12, 10, 12, 146);
            var thumb = new SceneObject("Thumbnail", card.SceneObject);
            thumb.AddComponent(new Image { Sprite = gamelan.Thumbnail, PreserveAspect = true, RaycastTarget = false }).TopLeft(65, 12, 130, 130);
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
