/*
 * Builds the song controls of the room and hands them to one RoomSong, which the buttons call and
 * which holds the texts, lists and row templates to be filled. Build makes that object first, adds
 * the track area, bar, picker and results in drawing order, and attaches the component once its
 * panels are set. Tracks are not built here but by the MakeTrack function, one for each instrument
 * it is called with. The song and result rows are templates whose child order must match the
 * constants in Choice and Result.
 */
using System.Numerics;
using Tirtasona.Audio.ByPass;
using Tirtasona.Multiplayer;
using Tirtasona.Practice;
using Tirtasona.Scenes.Art;
using Tirtasona.Scenes.Practice;

namespace Tirtasona.Scenes.Room;

/// <summary>
/// The room's song: its bar at the foot of the room (the song's name, "Pilih Lagu" and "Mulai Lagu" for the host),
/// the song picker, the track each player plays their part on over the stage, and the table of results.
/// </summary>
public static class RoomSongPanels
{
    /// <summary>A song choice's children, as the picker makes them.</summary>
    public static class Choice
    {
        /// <summary>
        /// These are child indices, so they follow the order of the two labels in the SongChoice
        /// template. A child added before them there shifts both.
        /// </summary>
        public const int Title = 0;
        public const int Instrument = 1;
    }

    /// <summary>A result row's columns, as the results panel makes them.</summary>
    public static class Result
    {
        /// <summary>
        /// The order in which Columns adds its labels, and also the index into ColumnX. Change the
        /// three together.
        /// </summary>
        public const int Name = 0;
        public const int Instrument = 1;
        public const int Score = 2;
        public const int Accuracy = 3;
    }

    /// <summary>
    /// Width of the headings and rows. It also closes the last column, and the panel adds 80 to it
    /// for a margin of 40 on each side.
    /// </summary>
    private const float ResultWidth = 620;

    public static RoomSong Build(SceneObject canvas, SceneObject game, GamelanAudioManager sounds, Multiplayer_RoomManager room)
    {
        var song = new RoomSong { Room = room, Sounds = sounds, OwnResultEdge = Palette.Gold };
        // Built right after the stage, so the track is drawn over the instrument and under the room's bars.
        var area = Controls.Stretch(game, "SongArea");
        // Each call makes a new TutorialManager with its own PracticeStats, so scores don't carry
        // over from an earlier track. The sounds are shared with the room, and the track goes into
        // the area made above, which keeps its place in the drawing order.
        song.MakeTrack = gamelan =>
        {
            var manager = new TutorialManager { Sounds = sounds, Stats = new PracticeStats() };
            var track = PracticeScene.Track(area, gamelan, PracticeScene.Look(gamelan.Type), manager);
            PracticePanels.CountIn(track, manager);
            return manager;
        };
        Bar(game, song);
        Picker(canvas, song);
        Results(canvas, song);
        // Attached after Bar, Picker and Results have filled in its references, so the component
        // never runs without them.
        new SceneObject("RoomSong", canvas).AddComponent(song);
        return song;
    }

    /// <summary>
    /// The bar is 560 wide: title 0 to 180, pick button 192 to 362, start button 374 to 560, with
    /// gaps of 12. A longer caption needs all three moved.
    /// </summary>
    private static void Bar(SceneObject game, RoomSong song)
    {
        var bar = new SceneObject("SongBar", game);
        bar.Rect.Place(1, 0, -28, 20, 560, 56);
        // The pivot is the bottom right corner, so the offsets -28 and 20 are the bar's distances
        // from the room's edges.
        bar.Rect.Pivot = new(1, 0);
        var title = Controls.Label(bar, "SongTitle", "", 20, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleRight);
        title.Ellipsis = true;
        title.TopLeft(0, 0, 180, 56);
        song.SongTitle = title;
        var pick = Controls.Button(bar, "PickSong", "Pilih Lagu", song.PickSong, ButtonStyle.Secondary, 20);
        pick.TopLeft(192, 0, 170, 56);
        song.PickSongButton = pick.SceneObject;
        var start = Controls.Button(bar, "StartSong", "Mulai Lagu", song.StartSong, ButtonStyle.Primary, 20);
        start.TopLeft(374, 0, 186, 56);
        song.StartSongButton = start.SceneObject;
    }

    /// <summary>
    /// The song list and row template are only handed over here; the rows are made from them later.
    /// </summary>
    private static void Picker(SceneObject canvas, RoomSong song)
    {
        var panel = Controls.Panel(canvas, "SongPicker", "Pilih Lagu", 640, 520);
        Controls.CloseButton(panel, "CloseSongPicker", song.CloseSongPicker);
        Controls.Label(panel, "SongPickerHint", "Lagu Saron punya bagian Bonang, Gendang dan Gong untuk yang lain.", 19, Palette.CreamDim)
            .TopLeft(40, 84, 560, 26);
        var (well, content) = Controls.ScrollList(panel, "SongScroll", "SongList", 10, 10);
        well.TopLeft(32, 120, 576, 370);
        song.SongList = content;
        song.SongChoice = new Template("SongChoice", () =>
        {
            var row = new SceneObject("SongChoice");
            row.Rect.SizeDelta = new(0, 64);
            var face = row.AddComponent(new Image { Color = Palette.Face, GradientBottom = Palette.FacePressed, CornerRadius = 14, OutlineColor = Palette.PanelEdge, OutlineWidth = 1.5f });
            // No click action is given here, since the template doesn't know which song its row
            // will show.
            row.AddComponent(new Button { TargetGraphic = face });
            Controls.Label(row, "Title", "", 22, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(20, 0, 340, 64);
            Controls.Label(row, "Instrument", "", 19, Palette.BronzeLight, FontStyle.Regular, TextAnchor.MiddleRight).TopLeft(360, 0, 170, 64);
            return row;
        });
        song.SongPicker = panel;
    }

    /// <summary>The room's scores side by side: name, instrument, score and accuracy, highest score first.</summary>
    private static void Results(SceneObject canvas, RoomSong song)
    {
        var panel = Controls.Panel(canvas, "SongResults", "Hasil Lagu", ResultWidth + 80, 560);
        Controls.CloseButton(panel, "CloseSongResults", song.CloseSongResults);
        var heads = new SceneObject("ResultHeadings", panel);
        Place(heads, 40, 84, ResultWidth, 30);
        // Headings and rows both go through Columns with the same left edge and width, which keeps
        // them lined up.
        Columns(heads, ["Pemain", "Alat", "Skor", "Akurasi"], 19, Palette.BronzeLight, FontStyle.Bold);
        var content = new SceneObject("ResultsContent", panel);
        Place(content, 40, 120, ResultWidth, 410);
        content.AddComponent(new VerticalLayout { Spacing = 6 });
        song.ResultsContent = content;
        song.ResultRow = new Template("ResultRow", () =>
        {
            var row = new SceneObject("ResultRow");
            row.Rect.SizeDelta = new(0, 34);
            row.AddComponent(new Image { Color = Palette.NightShade(0x90), CornerRadius = 10, RaycastTarget = false });
            // The texts start empty, but four are still passed, because their count decides how
            // many labels are made.
            Columns(row, ["", "", "", ""], 20, Palette.Cream, FontStyle.Bold, ["Name", "Instrument", "Score", "Accuracy"]);
            return row;
        });
        song.SongResults = panel;
    }

    /// <summary>
    /// Measures from the parent's top left corner with y counting downwards, hence the minus sign:
    /// the headings at 40, 84 get the position (40, -84).
    /// </summary>
    private static void Place(SceneObject item, float x, float y, float width, float height)
    {
        item.Rect.AnchorMin = item.Rect.AnchorMax = new(0, 1);
        item.Rect.Pivot = new(0, 1);
        item.Rect.AnchoredPosition = new(x, -y);
        item.Rect.SizeDelta = new(width, height);
    }

    /// <summary>
    /// Left edges of the four columns, in the order of Result. They must rise, as each width comes
    /// from the next edge.
    /// </summary>
    private static readonly float[] ColumnX = [14, 250, 420, 530];

    /// <summary>
    /// Adds one label per text, at most as many as ColumnX has entries; names, when given, must be
    /// as long as texts.
    /// </summary>
    private static void Columns(SceneObject row, string[] texts, float size, Color color, FontStyle style, string[]? names = null)
    {
        for (var i = 0; i < texts.Length; i++)
        {
            // A column ends 10 short of the next one, and the last 10 short of ResultWidth: the
            // widths are 226, 160, 100 and 80.
            var width = (i + 1 < ColumnX.Length ? ColumnX[i + 1] : ResultWidth) - ColumnX[i] - 10;
            // Without names the labels are called Heading0, Heading1 and so on. Columns 2 and 3
            // hold numbers and align right.
            var label = Controls.Label(row, names?[i] ?? "Heading" + i, texts[i], size, color, style, i >= 2 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
            label.Ellipsis = true;
            // Anchored to the row's top and bottom with no extra height, so the same code fits
            // headings 30 high and rows 34 high.
            label.SceneObject.Rect.Anchor(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(width, 0), new Vector2(ColumnX[i], 0));
        }
    }
}
