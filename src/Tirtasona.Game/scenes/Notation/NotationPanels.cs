/*
 * Builds the notation screens and connects them to the manager. Build adds the current bar to the
 * game menu, then stores the editor panel and the MIDI import panel on the manager. Within the
 * editor panel, a NotationEditor component does the work: the buttons and inputs call its methods,
 * it reaches the widgets through a NotationView, and it is also the song source for the preview
 * bars.
 */
using Tirtasona.Instruments;
using Tirtasona.Notation;
using Tirtasona.Scenes.Art;
using Tirtasona.Songs;

namespace Tirtasona.Scenes.Notation;

/// <summary>The notation editor panel of the main scene and the bar of the song being played on the instrument screen.</summary>
public static class NotationPanels
{
    /// <summary>
    /// The length limit handed to the melody input, counted in characters.
    /// </summary>
    public const int NotationLimit = 4000;

    public static void Build(SceneObject canvas, SceneObject gameMenu, GamelanManager manager)
    {
        // The returned view is not needed here: the bar follows the song through the manager,
        // which is its source.
        CurrentBar(gameMenu, manager, 108);
        manager.NotationMenu = NotationMenu(canvas, manager);
        // The import panel gets two folders, the program's own export folder and the user's home
        // folder.
        manager.MidiImportMenu = MidiImportPanel.Build(canvas, manager,
            [SongExport.ExportFolder(Engine.GameHost.Current.Folders.PersistentData), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)]);
    }

    /// <summary>The bar of the song being played, centred at the top of the parent, shown only while a song plays.</summary>
    public static NotationBarsView CurrentBar(SceneObject parent, IPlayingSong source, float top)
    {
        var bar = NotationBars.Create(parent, "CurrentBar", source, bars: 1, rows: 1, cell: 46, hideWhenIdle: true);
        // Keeps the size Create gave the bar and changes only its place; top counts downwards, so
        // it is negated for an axis that points up.
        bar.Rect.Place(0.5f, 1, 0, -top, bar.Rect.SizeDelta.X, bar.Rect.SizeDelta.Y);
        bar.Content!.AddComponent(new Image { Color = Palette.Night.WithAlpha(0.9f), CornerRadius = 16, OutlineColor = Palette.PanelEdge, OutlineWidth = 1, RaycastTarget = false });
        return bar;
    }

    private static SceneObject NotationMenu(SceneObject canvas, GamelanManager manager)
    {
        var panel = Ui.Panel(canvas, "NotationMenu", "Tulis Lagu", 900, 640);
        // Must exist before the widgets, since the buttons bind to its methods and the preview
        // bars read from it.
        var editor = panel.AddComponent(new NotationEditor { Manager = manager });
        Ui.CloseButton(panel, "CloseNotationMenu", editor.CloseNotationMenu);

        Ui.Label(panel, "Hint", "Satu angka satu nada, titik (.) atau strip (-) jeda satu ketukan, | garis birama. Tanda ' di depan angka: oktaf tinggi; di belakang angka: oktaf rendah.",
            17, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(40, 78, 820, 44).Wrap = true;

        FieldLabel(panel, "Judul", 40, 130);
        var title = Widgets.Input(panel, "NotationTitleInput", "Judul lagu", SongFiles.MaxNameLength).TopLeft(40, 158, 600, 56);
        FieldLabel(panel, "Tempo (ketukan per menit)", 660, 130);
        // The limit of 3 characters keeps a typed tempo to 999 at most.
        var tempo = Widgets.Input(panel, "TempoInput", NumberNotation.DefaultTempo.ToString(System.Globalization.CultureInfo.InvariantCulture), 3).TopLeft(660, 158, 200, 56);

        FieldLabel(panel, "Notasi", 40, 228);
        var notation = Widgets.Input(panel, "NotationInput", "3 5 6 5 | 3 2 1 2", NotationLimit, multiLine: true).TopLeft(40, 256, 820, 92);
        var status = Ui.Label(panel, "NotationStatus", "", 19, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(40, 354, 820, 30);

        var preview = Ui.Box(panel, "NotationPreview", Palette.Night.WithAlpha(0.55f), 14).TopLeft(40, 390, 820, 150);
        // The editor itself is the source, so the preview follows the melody being written;
        // hideWhenIdle is false because it must show while nothing plays.
        var bars = NotationBars.Create(preview.SceneObject, "NotationBars", editor, bars: 4, rows: 2, cell: 42, hideWhenIdle: false);
        bars.Rect.Place(0.5f, 1, 0, -14, bars.Rect.SizeDelta.X, bars.Rect.SizeDelta.Y);
        var reading = Ui.Label(preview.SceneObject, "NotationReading", "", 16, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(16, 122, 788, 24);

        var play = Ui.Button(panel, "PlayNotationPreview", "Dengarkan", editor.PlayPreview, out var playLabel).TopLeft(40, 558, 260, 60);
        // The left inset of 44 clears the playing dot, which spans x 28 to 44 in the button.
        playLabel.SceneObject.Rect.Stretch(44, 4, 12, 4);
        // Lit while the melody plays, as a song row's play icon is.
        var playIcon = Ui.Box(play.SceneObject, "PlayingDot", Palette.CreamDim, 8).TopLeft(28, 22, 16, 16);
        Ui.Button(panel, "SaveNotation", "Simpan", editor.SaveNotation, ButtonStyle.Primary).TopLeft(320, 558, 540, 60);

        // Assigned once all the widgets exist and before the input listeners are added, so no
        // input event reaches the editor without its view.
        editor.View = new NotationView(title, tempo, notation, status, Palette.CreamDim, Palette.LacquerLight, reading, playIcon, playLabel);
        // Enter saves from the title and the tempo, Ctrl+Enter from the melody (where Enter breaks the line).
        foreach (var input in new[] { title, tempo, notation })
        {
            // Each change in any of the three fields refreshes the editor, so the title and tempo
            // count as well as the melody.
            input.OnValueChanged.AddPersistentListener(_ => editor.Refresh());
            input.OnSubmit.AddPersistentListener(_ => editor.SaveNotation());
        }
        return panel;
    }

    /// <summary>
    /// The fields start 28 below their label's y (130 and 158, 228 and 256), which leaves a gap of
    /// 2 under its height of 26. These labels share one object name, so a search by name can't tell
    /// them apart.
    /// </summary>
    private static void FieldLabel(SceneObject panel, string text, float x, float y) =>
        Ui.Label(panel, "Label", text, 18, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(x, y, 400, 26);
}
