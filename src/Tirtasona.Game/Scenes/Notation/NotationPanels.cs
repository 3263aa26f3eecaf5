using Tirtasona.Instruments;
using Tirtasona.Notation;
using Tirtasona.Scenes.Art;
using Tirtasona.Scenes.Songs;
using Tirtasona.Songs;

namespace Tirtasona.Scenes.Notation;

/// <summary>The notation editor panel of the main scene and the bar of the song being played on the instrument screen.</summary>
public static class NotationPanels
{
    public const int NotationLimit = 4000;

    public static void Build(SceneObject canvas, SceneObject gameMenu, GamelanManager manager)
    {
        CurrentBar(gameMenu, manager, 108);
        manager.NotationMenu = NotationMenu(canvas, manager);
        manager.MidiImportMenu = MidiImportPanel.Build(canvas, manager,
            [SongExport.ExportFolder(Engine.GameHost.Current.Folders.PersistentData), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)]);
    }

    /// <summary>The bar of the song being played, centred at the top of the parent, shown only while a song plays.</summary>
    public static NotationBarsView CurrentBar(SceneObject parent, IPlayingSong source, float top)
    {
        var bar = NotationBars.Create(parent, "CurrentBar", source, bars: 1, rows: 1, cell: 46, hideWhenIdle: true);
        bar.Rect.Place(0.5f, 1, 0, -top, bar.Rect.SizeDelta.X, bar.Rect.SizeDelta.Y);
        bar.Content!.AddComponent(new Image { Color = Palette.Night.WithAlpha(0.9f), CornerRadius = 16, OutlineColor = Palette.PanelEdge, OutlineWidth = 1, RaycastTarget = false });
        return bar;
    }

    private static SceneObject NotationMenu(SceneObject canvas, GamelanManager manager)
    {
        var panel = Controls.Panel(canvas, "NotationMenu", "Tulis Lagu", 900, 640);
        var editor = panel.AddComponent(new NotationEditor { Manager = manager });
        Controls.CloseButton(panel, "CloseNotationMenu", editor.CloseNotationMenu);

        // The grammar as a legend of what to write and what it means, as the song list opens on its own hint.
        var legend = new SceneObject("NotationLegend", panel);
        legend.AddComponent(new Image { Color = Palette.Night.WithAlpha(0.45f), CornerRadius = 12, RaycastTarget = false }).TopLeft(40, 78, 820, 48);
        (string Written, string Means)[] grammar = [("1 – 7", "nada"), (". atau -", "jeda"), ("|", "garis birama"), ("'1", "oktaf tinggi"), ("1'", "oktaf rendah")];
        // Each entry as wide as its words, the row centred in the strip.
        var text = Engine.GameHost.Current.Backend.Text;
        var widths = grammar.Select(g => (text.MeasureText(FontStyle.Bold, g.Written, 20).X, text.MeasureText(FontStyle.Regular, g.Means, 17).X)).ToArray();
        const float Inner = 8, Between = 30;
        var x = (820 - widths.Sum(w => w.Item1 + Inner + w.Item2) - Between * (grammar.Length - 1)) / 2;
        for (var i = 0; i < grammar.Length; i++)
        {
            var (written, means) = widths[i];
            Controls.Label(legend, "Written", grammar[i].Written, 20, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(x, 0, written + 2, 48);
            Controls.Label(legend, "Means", grammar[i].Means, 17, Palette.Cream, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(x + written + Inner, 0, means + 2, 48);
            x += written + Inner + means + Between;
        }

        FieldLabel(panel, "Judul", 40, 138);
        var title = Inputs.Input(panel, "NotationTitleInput", "Judul lagu", SongFiles.MaxNameLength).TopLeft(40, 166, 600, 52);
        FieldLabel(panel, "Tempo (ketukan per menit)", 660, 138);
        var tempo = Inputs.Input(panel, "TempoInput", NumberNotation.DefaultTempo.ToString(System.Globalization.CultureInfo.InvariantCulture), 3).TopLeft(660, 166, 200, 52);

        FieldLabel(panel, "Notasi", 40, 230);
        var notation = Inputs.Input(panel, "NotationInput", "3 5 6 5 | 3 2 1 2", NotationLimit, multiLine: true).TopLeft(40, 258, 820, 84);
        var status = Controls.Label(panel, "NotationStatus", "", 20, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(40, 348, 820, 30);

        var preview = Controls.Box(panel, "NotationPreview", Palette.Night.WithAlpha(0.55f), 14).TopLeft(40, 384, 820, 160);
        var bars = NotationBars.Create(preview.SceneObject, "NotationBars", editor, bars: 4, rows: 2, cell: 40, hideWhenIdle: false);
        bars.Rect.Place(0.5f, 1, 0, -10, bars.Rect.SizeDelta.X, bars.Rect.SizeDelta.Y);
        var reading = Controls.Label(preview.SceneObject, "NotationReading", "", 18, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(20, 124, 780, 28);
        reading.Ellipsis = true;

        var play = Controls.Button(panel, "PlayNotationPreview", "Dengarkan", editor.PlayPreview, out var playLabel).TopLeft(40, 558, 260, 60);
        playLabel.SceneObject.Rect.Stretch(60, 4, 12, 4);
        // The play and stop marks of the song rows, swapped and lit while the melody plays.
        var playIcon = new SceneObject("PlayIcon", play.SceneObject)
            .AddComponent(new Image { Sprite = new Sprite(TutorialSlotTemplate.PlayPicture()), Color = Palette.CreamDim, RaycastTarget = false })
            .TopLeft(22, 14, 32, 32);
        Controls.Button(panel, "SaveNotation", "Simpan", editor.SaveNotation, ButtonStyle.Primary).TopLeft(320, 558, 540, 60);

        editor.View = new NotationView(title, tempo, notation, status, Palette.CreamDim, Palette.LacquerLight, reading, playIcon, playLabel);
        // Enter saves from the title and the tempo, Ctrl+Enter from the melody (where Enter breaks the line).
        foreach (var input in new[] { title, tempo, notation })
        {
            input.OnValueChanged.AddPersistentListener(_ => editor.Refresh());
            input.OnSubmit.AddPersistentListener(_ => editor.SaveNotation());
        }
        return panel;
    }

    private static void FieldLabel(SceneObject panel, string text, float x, float y) =>
        Controls.Label(panel, "Label", text, 18, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(x, y, 400, 26);
}
