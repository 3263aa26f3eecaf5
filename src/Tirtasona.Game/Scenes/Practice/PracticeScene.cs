using System.Numerics;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine;
using Tirtasona.Engine.Input;
using Tirtasona.Instruments;
using Tirtasona.Notation;
using Tirtasona.Practice;
using Tirtasona.Scenes.Art;
using Tirtasona.Scenes.Instruments;
using Tirtasona.Scenes.Notation;

namespace Tirtasona.Scenes.Practice;

/// <summary>
/// Scenes 2, 3 and 4: the practice track of Saron, Bonang and Gendang. The instrument stands at the bottom,
/// smaller but in its own proportions, and the track rises above it with one lane over each piece and the hit line across.
/// </summary>
public static class PracticeScene
{
    /// <summary>The instrument's stage: its reference size and the one scale, the same across and up, it is drawn at below the track.</summary>
    public static readonly Vector2 StageSize = new(1200, 520);
    private const float StageScale = 0.7f;

    /// <summary>How far above the stage's centre the highest piece or frame of any of the three instruments reaches, in stage units.</summary>
    private const float InstrumentTop = 205;

    public const float TrackBottom = 310;
    public const float TrackTop = 642;
    public const float LineHeight = 60;

    /// <summary>The judgement's width beside the lanes: "Kurang tepat" at its size.</summary>
    private const float JudgementWidth = 170;

    public static SceneDefinition Saron => new(SceneIndex.SaronPractice, Gamelan.PracticeSceneMarker + "_Saron", scene => Build(scene, Look(GamelanType.Saron)));

    public static SceneDefinition Bonang => new(SceneIndex.BonangPractice, Gamelan.PracticeSceneMarker + "_Bonang", scene => Build(scene, Look(GamelanType.Bonang)));

    public static SceneDefinition Gendang => new(SceneIndex.GendangPractice, Gamelan.PracticeSceneMarker + "_Gendang", scene => Build(scene, Look(GamelanType.Gendang)));

    /// <summary>How each instrument's track looks; the three without a practice scene of their own have one for a room's song.</summary>
    public static PracticeInstrument Look(GamelanType kind) => kind switch
    {
        GamelanType.Saron => new(SaronBuilder.Build, TrackArt.Shape.Bar, TrackArt.Bronze, 94, 82, TutorialTrackPiece.DefaultPieceHeight, [], TrackArt.Bronze),
        GamelanType.Bonang => new(BonangBuilder.Build, TrackArt.Shape.Kettle, TrackArt.Bronze, 50, 46, TutorialTrackPiece.DefaultPieceHeight,
            [.. Enumerable.Range(7, 7)], TrackArt.HighBronze),
        GamelanType.Gendang => new(GendangBuilder.Build, TrackArt.Shape.Stroke, TrackArt.Skin, 66, 56, TutorialTrackPiece.DefaultPieceHeight, [3, 4, 5],
            TrackArt.Lacquer),
        GamelanType.Angklung => new(AngklungBuilder.Build, TrackArt.Shape.Bar, TrackArt.Skin, 70, 60, TutorialTrackPiece.DefaultPieceHeight, [], TrackArt.Skin),
        GamelanType.Karinding => new(KarindingBuilder.Build, TrackArt.Shape.Stroke, TrackArt.Skin, 90, 70, TutorialTrackPiece.DefaultPieceHeight, [],
            TrackArt.Skin),
        _ => new(GongBuilder.Build, TrackArt.Shape.Kettle, TrackArt.Bronze, 110, 90, TutorialTrackPiece.DefaultPieceHeight, [], TrackArt.Bronze),
    };

    public static void Build(Scene scene, PracticeInstrument instrument)
    {
        var canvas = scene.Add(new SceneObject("Canvas"));
        canvas.Rect.Stretch();
        Background(canvas);
        var sounds = new SceneObject("GamelanAudioManager", canvas).AddComponent(new GamelanAudioManager());
        var camera = new SceneObject("MainCamera", canvas).AddComponent(new ViewportCamera());

        var stage = new SceneObject("Stage", canvas);
        PlaceUnderTrack(stage.Rect);
        var gamelan = instrument.Build(stage, GameHost.Current.Folders.Assets);

        var manager = new TutorialManager { MainCamera = camera, Stats = new PracticeStats(), Sounds = sounds };
        var clock = new SceneObject("PracticeSongClock", canvas).AddComponent(new PracticeSongClock { Manager = manager, Kind = gamelan.Type });
        manager.Guide = new SceneObject("GuideTrack", canvas).AddComponent(new GuideTrack { Manager = manager, Gamelan = gamelan });
        var track = Track(canvas, gamelan, instrument, manager);
        PracticePanels.CountIn(track, manager);
        var pause = PracticePanels.TopBar(canvas, manager, clock);
        PracticePanels.GuideToggle(canvas, manager.Guide);
        NotationPanels.CurrentBar(canvas, clock, 10);
        PracticePanels.PauseMenu(canvas, manager);
        PracticePanels.WinMenu(canvas, manager);
        PracticePanels.NothingToPlayMenu(canvas, manager);
        var escape = new EscapeKey();
        escape.WaysBack.Add((() => true, pause));
        new SceneObject("TutorialManager", canvas).AddComponent(manager).SceneObject.AddComponent(escape);
    }

    /// <summary>Stands an instrument's stage at the foot of its parent, scaled down so its highest piece stays below the track.</summary>
    public static void PlaceUnderTrack(RectTransform stage)
    {
        stage.Place(0.5f, 0, 0, TrackBottom - 8 - InstrumentTop * StageScale, StageSize.X, StageSize.Y);
        stage.Pivot = new(0.5f, 0.5f);
        stage.LocalScale = new(StageScale, StageScale);
    }

    private static void Background(SceneObject canvas)
    {
        var bg = Controls.Stretch(canvas, "Background");
        bg.AddComponent(new Image { Color = Palette.Night, GradientBottom = Palette.Maroon, RaycastTarget = false });
        var floor = new SceneObject("Floor", bg);
        floor.Rect.AnchorMin = Vector2.Zero;
        floor.Rect.AnchorMax = new(1, 0);
        floor.Rect.Pivot = new(0.5f, 0);
        floor.Rect.SizeDelta = new(0, TrackBottom);
        floor.AddComponent(new Image { Color = Palette.DeepRed.WithAlpha(0.7f), GradientBottom = Palette.Night, RaycastTarget = false });
    }

    /// <summary>The falling-piece track over the bottom of <paramref name="canvas"/>, its lanes above the instrument's pieces.</summary>
    public static SceneObject Track(SceneObject canvas, Gamelan gamelan, PracticeInstrument instrument, TutorialManager manager)
    {
        var track = new SceneObject("Track", canvas);
        track.Rect.AnchorMin = Vector2.Zero;
        track.Rect.AnchorMax = new(1, 0);
        track.Rect.Pivot = new(0.5f, 0);
        track.Rect.SizeDelta = new(0, TrackTop - TrackBottom);
        track.Rect.AnchoredPosition = new(0, TrackBottom);
        track.AddComponent(new Image { Color = Palette.BackdropShade(0x99), GradientBottom = Palette.NightShade(0xE0), RaycastTarget = false });
        track.AddComponent(new Clip());

        var keys = Controls.Stretch(track, "LaneKeys");
        var content = Controls.Stretch(track, "TrackContent");
        var middle = GameHost.Current.CanvasRect.Width / 2;
        var centres = TrackLayout.LaneCentres([.. gamelan.Pieces.Select(p => p.Rect.WorldRect.Center.X - middle)], instrument.LaneWidth);
        var gamelanKeys = gamelan.GetComponent<GamelanKeys>()!;
        for (var i = 0; i < centres.Length; i++)
        {
            Lane(content, i, centres[i], instrument.LaneWidth);
            gamelanKeys.Labels.Add(LaneKey(keys, gamelanKeys.Keys[i], centres[i]));
        }

        JudgementSpot(keys, manager, centres.Max() + instrument.LaneWidth / 2 + JudgementWidth / 2 + 20);

        var line = HitLine(track);
        var normal = new Sprite(TrackArt.Piece(instrument.Shape, instrument.Finish, false, (int)instrument.PieceWidth, (int)instrument.PieceHeight));
        var best = new Sprite(TrackArt.Piece(instrument.Shape, instrument.Finish, true, (int)instrument.PieceWidth, (int)instrument.PieceHeight));
        manager.TrackContent = content;
        manager.TrackPushLine = line.Rect;
        manager.TrackPiece = TrackEffects.PieceTemplate(normal, best, TrackArt.Outer(instrument.PieceWidth, instrument.PieceHeight), instrument.PieceHeight);
        if (instrument.ColoredLanes.Count > 0)
        {
            var colouredNormal = new Sprite(TrackArt.Piece(instrument.Shape, instrument.ColoredFinish, false, (int)instrument.PieceWidth, (int)instrument.PieceHeight));
            var colouredBest = new Sprite(TrackArt.Piece(instrument.Shape, instrument.ColoredFinish, true, (int)instrument.PieceWidth, (int)instrument.PieceHeight));
            foreach (var lane in instrument.ColoredLanes)
            {
                manager.ColoredPieceIdx.Add(lane);
                manager.ColoredPieceNormalSprite.Add(colouredNormal);
                manager.ColoredPieceBestSprite.Add(colouredBest);
            }
        }

        return track;
    }

    /// <summary>
    /// The judgement of the last play and its floating points, right of the lanes at the hit line: beside the
    /// falling pieces, never over them.
    /// </summary>
    private static void JudgementSpot(SceneObject layer, TutorialManager manager, float x)
    {
        var text = Controls.Label(layer, "Judgement", "", 26, Palette.Cream, FontStyle.Bold);
        text.Shadow = Palette.Shadow;
        text.Wrap = false;
        text.Rect.Place(0.5f, 0, x, LineHeight + 6, JudgementWidth, 34);
        text.SceneObject.AddComponent(new JudgementFlash
        {
            Manager = manager,
            BestColor = Palette.Gold,
            OtherColor = Palette.CreamDim,
            MissedColor = Palette.LacquerLight,
        });
        var spot = new SceneObject("ScoreSpot", layer);
        spot.Rect.Place(0.5f, 0, x, LineHeight + 84, 0, 0);
        manager.ScoreSpot = spot.Rect;
    }

    /// <summary>A lane's effect layer and its piece container, the falling pieces oldest first.</summary>
    public const int LaneEffects = 0;
    public const int LanePieces = 1;

    /// <summary>Lane i: a tinted column with its effect layer and its piece container.</summary>
    private static void Lane(SceneObject content, int index, float x, float width)
    {
        var lane = new SceneObject("Lane" + index, content);
        lane.Rect.AnchorMin = new(0.5f, 0);
        lane.Rect.AnchorMax = new(0.5f, 1);
        lane.Rect.Pivot = new(0.5f, 0);
        lane.Rect.SizeDelta = new(width - 4, 0);
        lane.Rect.AnchoredPosition = new(x, 0);
        var tint = Palette.Lanes[index % Palette.Lanes.Length];
        lane.AddComponent(new Image { Color = tint.WithAlpha(0.05f), GradientBottom = tint.WithAlpha(0.22f), CornerRadius = 6, RaycastTarget = false });
        Controls.Stretch(lane, "Effects");
        Controls.Stretch(lane, "Pieces");
    }

    /// <summary>The key of a lane, on the hit line under the falling pieces; it hides with the instrument's key labels.</summary>
    private static SceneObject LaneKey(SceneObject layer, Key key, float x)
    {
        var badge = new SceneObject("LaneKey", layer);
        badge.Rect.AnchorMin = new(0.5f, 0);
        badge.Rect.AnchorMax = new(0.5f, 0);
        badge.Rect.SizeDelta = new(34, 28);
        badge.Rect.AnchoredPosition = new(x, LineHeight - 22);
        badge.AddComponent(new Image { Color = Palette.NightShade(0xC8), CornerRadius = 8, OutlineColor = Palette.Gold.WithAlpha(0.5f), OutlineWidth = 1, RaycastTarget = false });
        Controls.Label(badge, "Key", KeyNames.Display(key), 16, Palette.Gold, FontStyle.Bold).SceneObject.Rect.Stretch();
        return badge;
    }

    /// <summary>
    /// The hit line: a bright bronze rule with a soft glow above and below it. It hangs from its height down by its
    /// thickness, which is where a piece touches it: a piece is in its window exactly while it is drawn on the rule.
    /// </summary>
    private static SceneObject HitLine(SceneObject track)
    {
        var glow = new SceneObject("HitGlow", track);
        glow.Rect.AnchorMin = Vector2.Zero;
        glow.Rect.AnchorMax = new(1, 0);
        glow.Rect.SizeDelta = new(0, 46);
        glow.Rect.AnchoredPosition = new(0, LineHeight - TutorialTrackPiece.LineThickness / 2);
        glow.AddComponent(new Image { Sprite = new Sprite(Pictures.Glow()), Color = Palette.Gold.WithAlpha(0.35f), RaycastTarget = false });
        var line = new SceneObject("TrackPushLine", track);
        line.Rect.AnchorMin = Vector2.Zero;
        line.Rect.AnchorMax = new(1, 0);
        line.Rect.Pivot = new(0.5f, 1);
        line.Rect.SizeDelta = new(0, TutorialTrackPiece.LineThickness);
        line.Rect.AnchoredPosition = new(0, LineHeight);
        line.AddComponent(new Image { Color = Palette.Gold, RaycastTarget = false });
        return line;
    }
}
