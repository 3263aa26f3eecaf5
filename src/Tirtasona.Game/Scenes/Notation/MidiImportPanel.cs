/*
 * Lays out the MIDI import panel and connects its controls to a MidiImportDialog, which holds the
 * behaviour. Build creates the dialog first, binds the buttons to its methods, then fills its
 * fields with the list, texts and colours it works on. FileSlot supplies the template for one row
 * of the file list.
 */
using Tirtasona.Instruments;
using Tirtasona.Notation;
using Tirtasona.Scenes.Art;
using Tirtasona.Songs;

namespace Tirtasona.Scenes.Notation;

/// <summary>The MIDI import panel of the main scene: path field, folder list, track choice and the import.</summary>
public static class MidiImportPanel
{
    /// <summary>
    /// Sets both the row's height and that of its labels, so the middle-aligned text stays centred
    /// when it changes.
    /// </summary>
    public const float RowHeight = 48;

    /// <summary>
    /// The panel is returned as built; the caller decides where to keep it. Controls span x from 40
    /// to 860 in a panel 900 wide, so the path field, Buka and Naik share those 820 units: 560 + 12
    /// + 120 + 12 + 116.
    /// </summary>
    public static SceneObject Build(SceneObject canvas, GamelanManager manager, List<string> startFolders)
    {
        var panel = Controls.Panel(canvas, "MidiImportMenu", "Impor MIDI", 900, 640);
        var dialog = panel.AddComponent(new MidiImportDialog { Manager = manager, StartFolders = startFolders });
        Controls.CloseButton(panel, "CloseMidiImportMenu", dialog.CloseMidiImportMenu);
        // Laid out as the song list: a hint, the way to the folder, the list filling the panel, then what to do.
        Controls.Label(panel, "Prompt", "Pilih berkas MIDI dari daftar, atau tulis jalurnya lalu tekan Buka.",
            18, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(40, 76, 820, 30);

        dialog.MidiPathInput = Inputs.Input(panel, "MidiPathInput", "/home/nama/Unduhan/lagu.mid", 1000).TopLeft(40, 112, 560, 52);
        dialog.MidiPathInput.FontSize = 20;
        // Submitting the path does the same as pressing Buka; the listener's argument is dropped
        // because the dialog has the field itself.
        dialog.MidiPathInput.OnSubmit.AddPersistentListener(_ => dialog.OpenMidiPath());
        Controls.Button(panel, "OpenMidiPath", "Buka", dialog.OpenMidiPath, ButtonStyle.Secondary, 20).TopLeft(612, 112, 120, 52);
        Controls.Button(panel, "MidiFolderUp", "‹ Naik", dialog.MidiFolderUp, ButtonStyle.Secondary, 20).TopLeft(744, 112, 116, 52);

        var (viewport, content) = Controls.ScrollList(panel, "MidiFileList", "MidiFileContent", 6, 8);
        viewport.TopLeft(40, 176, 820, 296);
        dialog.MidiFileContent = content;
        dialog.MidiFileSlot = FileSlot();
        // Belongs to the viewport and not to the scrolling content, so it is neither a row of the
        // list nor moved by scrolling.
        dialog.EmptyText = Controls.Label(viewport.SceneObject, "MidiEmptyText", "", 22, Palette.CreamDim, FontStyle.Regular);
        dialog.EmptyText.SceneObject.Rect.Stretch(20, 20, 20, 20);
        (dialog.RowFace, dialog.RowEdge) = (Palette.WoodDark.WithAlpha(0.75f), Palette.PanelEdge);
        (dialog.ChosenFace, dialog.ChosenEdge) = (Palette.Bronze.WithAlpha(0.45f), Palette.Gold);

        var choice = new SceneObject("MidiTrackChoice", panel);
        choice.AddComponent(new Image { Color = Palette.WoodDark.WithAlpha(0.6f), CornerRadius = 12, RaycastTarget = false }).TopLeft(40, 484, 820, 52);
        Controls.IconButton(choice, "PreviousMidiTrack", "‹", dialog.PreviousMidiTrack, 40).TopLeft(8, 6, 40, 40);
        dialog.TrackText = Controls.Label(choice, "MidiTrackText", "", 20, Palette.Cream, FontStyle.Bold).TopLeft(56, 0, 708, 52);
        Controls.IconButton(choice, "NextMidiTrack", "›", dialog.NextMidiTrack, 40).TopLeft(772, 6, 40, 40);
        dialog.TrackChoice = choice;

        // The status in a box of its own, beside the import; a reason takes the warning colour.
        dialog.StatusBox = Controls.Box(panel, "MidiStatusBox", Palette.Night.WithAlpha(0.5f), 12).TopLeft(40, 552, 464, 66);
        (dialog.StatusFace, dialog.ProblemFace) = (Palette.Night.WithAlpha(0.5f), Palette.Danger.WithAlpha(0.35f));
        dialog.Status = Controls.Label(dialog.StatusBox.SceneObject, "MidiImportStatus", "", 18, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft);
        dialog.Status.SceneObject.Rect.Stretch(16, 4, 16, 4);
        // The box leaves 66 - 8 = 58 units of height for text, so long messages wrap and what
        // still does not fit is cut with an ellipsis.
        dialog.Status.Wrap = true;
        dialog.Status.Ellipsis = true;
        Controls.Button(panel, "ConfirmImportMidi", "Impor", dialog.ConfirmImportMidi, ButtonStyle.Primary).TopLeft(520, 558, 340, 60);
        return panel;
    }

    private static Template FileSlot() => new("MidiFileSlot", () =>
    {
        var row = new SceneObject("MidiFileSlot");
        row.Rect.SizeDelta = new(0, RowHeight);
        // These colours repeat RowFace and RowEdge from Build; if they differ, a fresh row will
        // not match one the dialog has set back to unchosen.
        var face = row.AddComponent(new Image { Color = Palette.WoodDark.WithAlpha(0.75f), CornerRadius = 10, OutlineColor = Palette.PanelEdge, OutlineWidth = 1 });
        // No click action is attached here, so whoever fills the row has to add it.
        row.AddComponent(new Button { TargetGraphic = face });
        Controls.Label(row, "Kind", "", 15, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(16, 0, 70, RowHeight);
        Controls.Label(row, "Name", "", 20, Palette.Cream, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(90, 0, 690, RowHeight);
        return row;
    });
}
