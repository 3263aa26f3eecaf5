/*
 * Assembles the main scene: one GameManager is created first, the menus are built around its
 * methods, and the resulting panels are stored back in its fields. Build drives everything, and
 * the private helpers each make one panel under the shared canvas. Buttons bind to methods of that
 * same GameManager instance, so it has to exist before any panel. Later steps also look up or
 * reuse what earlier ones made, so the order of calls in Build matters.
 */
using Tirtasona.App;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;
using Tirtasona.Scenes.Chat;
using Tirtasona.Scenes.Instruments;
using Tirtasona.Scenes.Practice;
using Tirtasona.Scenes.Songs;
using Tirtasona.Services;

namespace Tirtasona.Scenes;

/// <summary>Scene 1: the home menu, the instrument screen, the world chat, the settings, login and notice panels.</summary>
public static class MainScene
{
    public const string RateUrl = "https://tirtasona.id/unduh";

    /// <summary>
    /// HomeMenu shows the first entry at once and hands a copy of the whole array to the SubTitle
    /// component, so the array must hold at least one line or Subtitles[0] throws.
    /// </summary>
    public static readonly string[] Subtitles =
    [
        "Warisan bunyi Nusantara di ujung jarimu",
        "Tabuh, rekam, dan mainkan lagumu sendiri",
        "Belajar gamelan bersama teman di mana saja",
        "Suara perunggu dan bambu, siap dimainkan",
        "Dari saron sampai gong, semua ada di sini",
    ];

    /// <summary>
    /// Builds a new definition on each read and passes Build as a delegate, so reading this
    /// property creates no scene objects.
    /// </summary>
    public static SceneDefinition Definition => new(SceneIndex.Main, "Main", Build);

    public static void Build(Scene scene)
    {
        // The thumbnail is made once here and reused for the share dialog further down.
        var gm = new GameManager { RateURL = RateUrl, ShareThumbnail = Pictures.Gong(256) };
        var canvas = scene.Add(new SceneObject("Canvas"));
        canvas.Rect.Stretch();

        Background(canvas);
        // MainMenu must be set before the chat's open button is made and before the search for
        // OpenGameMenu, since both start from it.
        gm.MainMenu = HomeMenu(canvas, gm);
        var (gameMenu, closeGameMenu, instruments) = GameMenuPanel(canvas, gm);
        gm.GameMenu = gameMenu;
        gm.InstrumentScreen = instruments;
        // Needs the panel and the GamelanManager from GameMenuPanel, so it can only run after that
        // call.
        SongPanels.Build(scene, canvas, gameMenu, instruments);
        var (chat, chatView) = ChatPanel.Build(canvas, null);
        var openChat = ChatPanel.OpenButton(gm.MainMenu, chat);
        // Sits under the account button of HomeMenu, which has the same width and right margin:
        // that one starts 28 from the top and is 50 high, ending at 78, so 92 leaves a gap of 14.
        openChat.Rect.Place(1, 1, -32, -92, 220, 50);
        gm.SettingsMenu = SettingsMenu(canvas, gm);
        gm.LoginMenu = LoginMenu(canvas, gm);
        gm.UpdateGameMenu = UpdateGameMenu(canvas, gm);
        gm.NoConnectionMenu = Controls.Notice(canvas, "NoConnectionMenu", "Tidak Ada Koneksi",
            "Perangkatmu tidak terhubung ke internet. Periksa koneksimu lalu coba lagi.");
        // The chat shares the one notice made above instead of getting its own, so this assignment
        // has to follow it.
        chat.NoConnectionMenu = gm.NoConnectionMenu;
        gm.ShareSheet = ShareDialog(canvas, gm.ShareThumbnail);
        gm.LoadingMenu = LoadingMenu(canvas);

        // A due advert shows at the screen's natural breaks: entering and leaving the instrument screen, and leaving
        // the settings may bring a rewarded video (both only on Android).
        gm.MainMenu.SelfAndDescendants().First(o => o.Name == "OpenGameMenu").GetComponent<Button>()!.OnClick.AddPersistentListener(gm.InvokeAds);
        closeGameMenu.OnClick.AddPersistentListener(gm.InvokeAds);
        // The lookup goes by the name SettingsMenu gives its close button; renaming it there
        // without changing it here makes this line fail while the scene is being built.
        gm.SettingsMenu.Find("CloseSettings")!.GetComponent<Button>()!.OnClick.AddPersistentListener(gm.ShowInterstitial);

        var escape = new EscapeKey();
        escape.WaysBack.Add((() => chat.IsOpened, chatView.Close));
        // The condition reads the playback bar each time it is evaluated, but Stop is read once,
        // right here. The bar must therefore already exist when this line runs, which the
        // instrument and song panels built above have to ensure.
        escape.WaysBack.Add((() => instruments.PlaybackBar!.Showing, instruments.PlaybackBar!.Stop!));
        // This condition is constantly true, which makes it the fallback; a new way back with a
        // real condition belongs before it.
        escape.WaysBack.Add((() => true, closeGameMenu));
        // The manager joins the scene only now, after its panel fields are filled, so it does not
        // start life on an object with half of them unset. The chained SceneObject puts the escape
        // handler on the same object.
        new SceneObject("GameManager", canvas).AddComponent(gm).SceneObject.AddComponent(escape);
    }

    /// <summary>The program's backdrop: deep red into night, the kawung batik, a warm glow and the wooden floor.</summary>
    internal static void Background(SceneObject canvas)
    {
        var bg = Controls.Stretch(canvas, "Background");
        bg.AddComponent(new Image { Color = Palette.DeepRed, GradientBottom = Palette.Night, RaycastTarget = false });
        Controls.Stretch(bg, "Batik").AddComponent(new PatternFill { Tile = Pictures.Kawung(), TileSize = 96 });
        // Centred 300 units in from the right edge, like the GongStand of the home menu, so the
        // light falls behind the gong; move both together. At 760 wide it reaches 380 to each side
        // and so runs 80 past the screen's edge.
        var glow = new SceneObject("Glow", bg);
        glow.Rect.Place(1, 0.5f, -300, 0, 760, 760);
        glow.Rect.Pivot = new(0.5f, 0.5f);
        glow.AddComponent(new Image { Sprite = new Sprite(Pictures.Glow()), Color = Palette.Gold.WithAlpha(0.22f), RaycastTarget = false });
        var floor = new SceneObject("Floor", bg);
        // Anchored from the bottom left to the bottom right corner, so the floor follows the
        // canvas width while its height stays at 70.
        floor.Rect.Anchor(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 70), new(0, 0));
        floor.AddComponent(new Image { Color = Palette.WoodDark.WithAlpha(0.85f), GradientBottom = Palette.Night, RaycastTarget = false });
    }

    /// <summary>
    /// Returns the menu without storing it; Build puts it in the GameManager and later finds the
    /// OpenGameMenu button in it by name, so that name is more than a label.
    /// </summary>
    private static SceneObject HomeMenu(SceneObject canvas, GameManager gm)
    {
        var menu = Controls.Stretch(canvas, "MainMenu");

        var title = Controls.Label(menu, "Title", "Tirtasona", 104, Palette.Gold, FontStyle.Title, TextAnchor.MiddleLeft).TopLeft(110, 92, 640, 130);
        title.Shadow = Palette.Black(0x99);
        var sub = Controls.Label(menu, "SubTitle", Subtitles[0], 26, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(116, 222, 620, 40);
        // The spread copies the lines into a collection of the component's own, so changes made
        // there do not reach the static array.
        sub.SceneObject.AddComponent(new SubTitle { Titles = [.. Subtitles] });
        Controls.Box(menu, "Rule", Palette.Bronze.WithAlpha(0.7f), 2).TopLeft(116, 272, 120, 4);

        // y is the top of the next row, and each row moves it by its height plus a gap of 12. The
        // primary row is 68 high, so the rows start at 300, 380, 446, 512 and 578.
        var y = 300f;
        foreach (var row in new (string Name, string Label, Action Action, ButtonStyle Style)[][]
        {
            [("OpenGameMenu", "Mainkan Gamelan", gm.OpenGameMenu, ButtonStyle.Primary)],
            [("OpenMultiplayer", "Main Bersama", gm.OpenMultiplayer, ButtonStyle.Secondary)],
            [("OpenSettings", "Pengaturan", gm.OpenSettings, ButtonStyle.Secondary)],
            [("Share", "Bagikan", gm.Share, ButtonStyle.Secondary), ("Rate", "Beri Nilai", gm.Rate, ButtonStyle.Secondary)],
            [("ExitApp", "Keluar", gm.ExitApp, ButtonStyle.Secondary)],
        })
        {
            // A row of two shares the column's width.
            var primary = row[0].Style == ButtonStyle.Primary;
            // The first button decides height and font size for its whole row, so a primary button
            // placed second would not enlarge it.
            var height = primary ? 68f : 54f;
            // Takes the gaps off the 380 column before dividing. One button gets 380; two get (380
            // - 12) / 2 = 184 each, the second starting at 116 + 196 = 312 and ending at 496,
            // level with the full-width buttons.
            var width = (380f - 12 * (row.Length - 1)) / row.Length;
            for (var i = 0; i < row.Length; i++)
            {
                var (name, label, action, style) = row[i];
                Controls.Button(menu, name, label, action, style, primary ? 28 : 22).TopLeft(116 + i * (width + 12), y, width, height);
            }
            y += height + 12;
        }

        GongStand(menu);

        var account = Controls.Button(menu, "OpenAccountMenu", "Akun", gm.OpenAccountMenu, out var accountLabel, ButtonStyle.Secondary, 20);
        account.Rect.Place(1, 1, -32, -28, 220, 50);
        // The badge receives the button's own label through the out parameter, so it can change
        // the caption without searching for it.
        account.SceneObject.AddComponent(new AccountBadge { Label = accountLabel });

        Controls.Label(menu, "Footer", "Saron  ·  Bonang  ·  Gendang  ·  Angklung  ·  Karinding  ·  Gong", 20, Palette.CreamDim, FontStyle.Regular)
            .Rect.Place(0.5f, 0, 0, 34, 900, 30);
        return menu;
    }

    /// <summary>A gong hanging from a carved wooden frame, the home screen's emblem.</summary>
    private static void GongStand(SceneObject menu)
    {
        var stand = new SceneObject("GongStand", menu);
        stand.Rect.Place(1, 0.5f, -300, -10, 500, 520);
        // With the pivot in the middle, the offset of -300 places the stand's centre, not its
        // edge. Half its width of 500 is 250, which leaves 50 to the right edge of the screen.
        stand.Rect.Pivot = new(0.5f, 0.5f);
        InstrumentRig.Picture(stand, "Shadow", InstrumentArt.Shadow()).Rect.Place(0.5f, 0, 0, 0, 540, 70);
        InstrumentRig.Picture(stand, "PostLeft", InstrumentArt.Wood(34, 440, vertical: true)).Rect.Place(0, 0, 40, 30, 34, 440);
        InstrumentRig.Picture(stand, "PostRight", InstrumentArt.Wood(34, 440, vertical: true)).Rect.Place(1, 0, -74, 30, 34, 440);
        InstrumentRig.Picture(stand, "Beam", InstrumentArt.CarvedFrame(480, 56, scrollBand: 0.5f)).Rect.Place(0.5f, 1, 0, -50, 480, 56);
        InstrumentRig.Picture(stand, "Base", InstrumentArt.Wood(500, 28, vertical: false)).Rect.Place(0.5f, 0, 0, 18, 500, 28);
        Controls.Box(stand, "RopeLeft", Palette.CreamDim, 2).Rect.Place(0.5f, 1, -60, -108, 5, 70);
        Controls.Box(stand, "RopeRight", Palette.CreamDim, 2).Rect.Place(0.5f, 1, 60, -108, 5, 70);
        var gong = new SceneObject("Gong", stand);
        gong.Rect.Place(0.5f, 0.5f, 0, -24, 340, 340);
        gong.AddComponent(new Image { Sprite = new Sprite(Pictures.Gong()), RaycastTarget = false });
    }

    /// <summary>The instrument screen's panel, its way back, and the controller of its instruments.</summary>
    private static (SceneObject Panel, Button Back, GamelanManager Instruments) GameMenuPanel(SceneObject canvas, GameManager gm)
    {
        // The panel starts hidden, and the instrument screen is then built into it while it is
        // inactive. The back button is returned as well because Build hangs the advert on it and
        // offers it to the escape key.
        var panel = Controls.Stretch(canvas, "GameMenu");
        var back = Controls.Button(panel, "CloseGameMenu", "‹  Menu", gm.CloseGameMenu, ButtonStyle.Secondary, 20);
        back.Rect.Place(0, 1, 28, -28, 104, 56);
        panel.SetActive(false);
        return (panel, back, InstrumentScreen.Build(canvas, panel, gm));
    }

    /// <summary>
    /// Rows are placed by hand from the panel's top. A volume row is 94 high, so the one at 110
    /// ends at 204 and the one at 210 ends at 304, just above the key label row at 316; a taller
    /// row means moving those below.
    /// </summary>
    private static SceneObject SettingsMenu(SceneObject canvas, GameManager gm)
    {
        var panel = Controls.Panel(canvas, "SettingsMenu", "Pengaturan", 560, 560);
        Controls.CloseButton(panel, "CloseSettings");
        VolumeRow(panel, "Volume Musik", "Suara alat musik", 110, gm.MusicVolumeSlider, "MusicVolumeSlider", gm.SetMusicVolume);
        VolumeRow(panel, "Volume Suara", "Bunyi tombol", 210, gm.SoundVolumeSlider, "SoundVolumeSlider", gm.SetSoundVolume);
        KeyLabelToggle.Build(panel, 316);
        TimingOffsetRow.Build(canvas, panel, 400);
        return panel;
    }

    /// <summary>
    /// Lays out title, hint and slider at y, y + 30 and y + 62. The name is also the prefix for the
    /// two labels, so it should differ between rows of one panel; the list and setter belong to the
    /// GameManager.
    /// </summary>
    private static void VolumeRow(SceneObject panel, string title, string hint, float y, List<Slider> list, string name, Action<float> setter)
    {
        Controls.Label(panel, name + "Label", title, 24, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(48, y, 300, 32);
        Controls.Label(panel, name + "Hint", hint, 18, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(48, y + 30, 300, 26);
        Inputs.VolumeSlider(panel, name, list, setter).TopLeft(48, y + 62, 464, 32);
    }

    private static SceneObject LoginMenu(SceneObject canvas, GameManager gm)
    {
        var panel = Controls.Panel(canvas, "LoginMenu", "SELAMAT DATANG", 560, 340);
        Controls.Label(panel, "Prompt", "Siapa namamu? Nama ini tampil di obrolan dan di ruang bermain.", 20, Palette.CreamDim)
            .TopLeft(48, 86, 464, 56);
        // The length limit is the chat's own, so a name accepted here also fits there.
        gm.LoginUsernameInput = Inputs.Input(panel, "LoginUsernameInput", "Tulis namamu", Tirtasona.Online.Chat.ChatLimits.MaxNameLength).TopLeft(48, 156, 464, 56);
        // Submitting the field and pressing Simpan both end in SetUserName; the listener's
        // argument is dropped.
        gm.LoginUsernameInput.OnSubmit.AddPersistentListener(_ => gm.SetUserName());
        Controls.Button(panel, "SetUserName", "Simpan", gm.SetUserName, ButtonStyle.Primary).TopLeft(48, 244, 464, 60);
        // Only a change of name can be left: the first login has to give one.
        gm.LoginCloseButton = Controls.CloseButton(panel, "CloseLoginMenu").SceneObject;
        gm.LoginCloseButton.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Adds one button to the common notice layout. The message ends at 92 + 110 = 202, so the
    /// button at 220 clears it, and it runs the same Rate action as the home menu's button.
    /// </summary>
    private static SceneObject UpdateGameMenu(SceneObject canvas, GameManager gm)
    {
        var panel = NoticePanel(canvas, "UpdateGameMenu", "Versi Baru Tersedia",
            "Tirtasona versi terbaru sudah tersedia. Perbarui untuk mendapatkan fitur dan perbaikan terbaru.");
        Controls.Button(panel, "OpenRateUrl", "Perbarui Sekarang", gm.Rate, ButtonStyle.Primary).TopLeft(48, 220, 464, 56);
        return panel;
    }

    /// <summary>
    /// The close button's name is derived from the panel's, giving CloseUpdateGameMenu for
    /// UpdateGameMenu.
    /// </summary>
    private static SceneObject NoticePanel(SceneObject canvas, string name, string title, string message)
    {
        var panel = Controls.Panel(canvas, name, title, 560, 310);
        Controls.CloseButton(panel, "Close" + name);
        Controls.Label(panel, "Message", message, 22, Palette.Cream).TopLeft(48, 92, 464, 110);
        return panel;
    }

    /// <summary>
    /// A null thumbnail leaves the picture without a sprite while the rest of the dialog is built
    /// as usual.
    /// </summary>
    private static ShareDialog ShareDialog(SceneObject canvas, Texture? thumbnail)
    {
        var panel = Controls.Panel(canvas, "ShareDialog", "Bagikan", 640, 460);
        Controls.CloseButton(panel, "CloseShareDialog");
        var picture = new SceneObject("Thumbnail", panel);
        picture.AddComponent(new Image { Sprite = thumbnail == null ? null : new Sprite(thumbnail), PreserveAspect = true, RaycastTarget = false })
            .TopLeft(40, 96, 140, 140);
        var subject = Controls.Label(panel, "Subject", "", 24, Palette.Gold, FontStyle.Bold, TextAnchor.UpperLeft).TopLeft(204, 96, 396, 34);
        var body = Controls.Label(panel, "Body", "", 18, Palette.Cream, FontStyle.Regular, TextAnchor.UpperLeft).TopLeft(204, 136, 396, 290);
        // The component must exist before the copy button below, which binds to its CopyShareText
        // method.
        var dialog = panel.AddComponent(new ShareDialog { SubjectText = subject, BodyText = body });
        Controls.Button(panel, "CopyShareText", "Salin Teks", dialog.CopyShareText, ButtonStyle.Primary, 20).TopLeft(40, 256, 140, 50);
        return dialog;
    }

    /// <summary>
    /// Unlike the decorative pictures, the background does not turn RaycastTarget off, so it can
    /// take clicks meant for what lies beneath. The panel starts hidden and is returned for the
    /// GameManager to show.
    /// </summary>
    private static SceneObject LoadingMenu(SceneObject canvas)
    {
        var panel = Controls.Stretch(canvas, "LoadingMenu");
        panel.AddComponent(new Image { Color = Palette.Maroon, GradientBottom = Palette.Night });
        Controls.Stretch(panel, "Batik").AddComponent(new PatternFill { Tile = Pictures.Kawung(), TileSize = 96 });
        var gong = new SceneObject("Gong", panel);
        gong.Rect.Place(0.5f, 0.5f, 0, 120, 170, 170);
        gong.AddComponent(new Image { Sprite = new Sprite(Pictures.Gong()), RaycastTarget = false });
        var title = Controls.Label(panel, "Title", "Tirtasona", 96, Palette.Gold, FontStyle.Title);
        title.Shadow = Palette.Shadow;
        title.Rect.Place(0.5f, 0.5f, 0, -40, 800, 130);
        Controls.Label(panel, "Status", "Memuat...", 26, Palette.CreamDim).Rect.Place(0.5f, 0.5f, 0, -120, 600, 40);
        panel.SetActive(false);
        return panel;
    }
}
