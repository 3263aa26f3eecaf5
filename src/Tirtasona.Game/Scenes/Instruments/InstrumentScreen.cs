using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine;
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;
using Canvas = Tirtasona.Scenes.Art.Canvas;

namespace Tirtasona.Scenes.Instruments;

/// <summary>
/// The content of the instrument screen: the stage with the six instruments in carousel order, the title
/// between the two arrows, the info button and panel, the song-list and record buttons and the music volume.
/// The controller sits on its own always-active object so that it is created before the application controller.
/// </summary>
public static class InstrumentScreen
{
    /// <summary>The six instruments in carousel order; the room numbers them the same way on every copy.</summary>
    public static readonly Func<SceneObject, string, Gamelan>[] Builders =
        [SaronBuilder.Build, BonangBuilder.Build, GendangBuilder.Build, AngklungBuilder.Build, KarindingBuilder.Build, GongBuilder.Build];

    public static GamelanManager Build(SceneObject canvas, SceneObject panel, GameManager gm)
    {
        var assets = GameHost.Current.Folders.Assets;
        var controller = new SceneObject("GamelanManager", canvas);
        controller.AddComponent(new GamelanAudioManager());
        var manager = new GamelanManager
        {
            TutorialPlayingSoundOn = Palette.Gold,
            TutorialPlayingSoundOff = Palette.CreamDim,
            Recording_Off_Sprite = new Sprite(RecordPicture(recording: false)),
            Recording_On_Sprite = new Sprite(RecordPicture(recording: true)),
        };

        var stage = Controls.Stretch(panel, "Stage");
        stage.Rect.Stretch(40, 24, 40, 126);
        foreach (var build in Builders)
        {
            var gamelan = build(stage, assets);
            gamelan.SceneObject.SetActive(manager.Gamelans.Count == 0);
            manager.Gamelans.Add(gamelan);
        }

        SceneObject? infoMenu = null;
        TopBar(panel, manager, gm, () => infoMenu?.SetActive(true));
        infoMenu = InfoMenu(panel, manager);
        controller.AddComponent(manager);
        return manager;
    }

    private static void TopBar(SceneObject panel, GamelanManager manager, GameManager gm, Action openInfo)
    {
        var title = Controls.Label(panel, "GamelanTitle", "", 54, Palette.Gold, FontStyle.Title);
        title.Shadow = Palette.Shadow;
        // Every control has a slot of its own, so an instrument without one of them leaves a gap and moves
        // nothing else; the arrows hug the title so the volume keeps clear of them.
        TopCentre(title.Rect, 0, 58, 240, 70);
        manager.GamelanTitle = title;
        TopCentre(Controls.IconButton(panel, "PreviousGamelan", "‹", manager.PreviousGamelan, 60).Rect, -170, 58, 60, 60);
        TopCentre(Controls.IconButton(panel, "NextGamelan", "›", manager.NextGamelan, 60).Rect, 170, 58, 60, 60);
        TopCentre(Controls.Box(panel, "TitleRule", Palette.Bronze.WithAlpha(0.6f), 2).Rect, 0, 100, 150, 3);

        var info = Controls.IconButton(panel, "OpenInfoMenu", "i", openInfo, 56);
        info.Rect.Place(0, 1, 144, -28, 56, 56);

        Controls.Label(panel, "MusicVolumeLabel", "Volume", 20, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(216, 28, 70, 56);
        Inputs.VolumeSlider(panel, "MusicVolumeSlider", gm.MusicVolumeSlider, gm.SetMusicVolume).TopLeft(298, 40, 100, 32);

        var songs = Controls.Button(panel, "TutorialButton", "Daftar Lagu", () => manager.TutorialMenu?.SetActive(true), ButtonStyle.Secondary, 22);
        songs.Rect.Place(1, 1, -100, -28, 190, 56);
        manager.TutorialButton = songs.SceneObject;

        var record = new SceneObject("RecordButton", panel);
        record.Rect.Place(1, 1, -28, -28, 56, 56);
        // The clickable face carries the operation's name, as every button bound to an operation does.
        var toggle = Controls.Stretch(record, "ToggleRecord");
        var face = toggle.AddComponent(new Image { Color = Palette.Face, CornerRadius = 28, OutlineColor = Palette.PanelEdge, OutlineWidth = 2 });
        var recordClick = toggle.AddComponent(new Button { TargetGraphic = face }).OnClick;
        recordClick.AddPersistentListener(() => SoundPlayer.Play(SoundType.Click));
        recordClick.AddPersistentListener(manager.ToggleRecord);
        var icon = new SceneObject("RecordingIcon", toggle);
        icon.Rect.Stretch(12, 12, 12, 12);
        manager.RecordingIcon = icon.AddComponent(new Image { Sprite = manager.Recording_Off_Sprite, RaycastTarget = false });
        manager.RecordButton = record;
    }

    /// <summary>Places a rectangle by its centre, measured from the parent's top centre.</summary>
    private static void TopCentre(RectTransform rect, float x, float y, float width, float height)
    {
        rect.Place(0.5f, 1, x, -y, width, height);
        rect.Pivot = new(0.5f, 0.5f);
    }

    private static SceneObject InfoMenu(SceneObject panel, GamelanManager manager)
    {
        var menu = Controls.Panel(panel, "GamelanInfoMenu", "", 820, 440);
        // The panel's own title, its first child, is the instrument name.
        menu.GetChild(Controls.PanelTitle).Name = "GamelanInfoTitle";
        manager.GamelanInfoTitle = menu.GetChild(Controls.PanelTitle).GetComponent<Text>();
        Controls.CloseButton(menu, "CloseInfoMenu");
        Controls.Box(menu, "ThumbnailFrame", Palette.BronzeDark.WithAlpha(0.6f), 18).GetComponent<Image>()!.TopLeft(36, 92, 276, 276);
        var thumb = new SceneObject("GamelanInfoThumbnail", menu);
        manager.GamelanInfoThumbnail = thumb.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false }).TopLeft(44, 100, 260, 260);
        manager.GamelanInfoText = Controls.Label(menu, "GamelanInfoText", "", 22, Palette.Cream, FontStyle.Regular, TextAnchor.UpperLeft)
            .TopLeft(340, 100, 440, 300);
        return menu;
    }

    /// <summary>The record button's picture: a red dot at rest, a red square while recording.</summary>
    private static Texture RecordPicture(bool recording)
    {
        const int size = 64;
        return ArtCache.Paint(recording ? "RecordingOn" : "RecordingOff", recording ? "RecordingOn" : "RecordingOff", size, size, canvas =>
        {
            canvas.Paint((x, y) =>
            {
                float dx = x - size / 2f, dy = y - size / 2f;
                var d = recording ? Math.Max(Math.Abs(dx), Math.Abs(dy)) - size * 0.3f : MathF.Sqrt(dx * dx + dy * dy) - size * 0.36f;
                var cover = Canvas.Coverage(d);
                if (cover <= 0)
                {
                    return null;
                }

                var shade = Math.Clamp(0.5f - dy / size, 0, 1);
                return Color.Lerp(Palette.RecordDark, Palette.Record, shade).WithAlpha(cover);
            });
        });
    }
}
