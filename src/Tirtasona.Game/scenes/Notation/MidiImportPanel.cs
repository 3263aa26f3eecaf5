/*
 * Builds the controls of the import dialog and hands them to one MidiImportDialog component, which
 * holds the behaviour. The component is created before the controls, because the buttons and the
 * path field call its methods. File rows are not made here: the dialog gets the list's content
 * object and a row template instead.
 */
using Tirtasona.Instruments;
using Tirtasona.Notation;
using Tirtasona.Scenes.Art;
using Tirtasona.Songs;

namespace Tirtasona.Scenes.Notation;

/// <summary>The MIDI import panel of the main scene: path field, folder list, track choice and the import.</summary>
public static class MidiImportPanel
{
    public const float RowHeight = 48;

    /// <summary>
    /// Returns the panel for the manager to keep. The start folders go to the dialog unchanged;
    /// NotationPanels passes the song export folder and then the user's home folder.
    /// </summary>
    public static SceneObject Build(SceneObject canvas, GamelanManager manager, List<string> startFolders)
    {
        var panel = Ui.Panel(canvas, "MidiImportMenu", "Impor MIDI", 900, 640);
        var dialog = panel.AddComponent(new MidiImportDialog { Manager = manager, StartFolders = startFolders });
        // Closing goes through the dialog's own method, so the component takes part in it.
        Ui.CloseButton(panel, "CloseMidiImportMenu", dialog.CloseMidiImportMenu);
        Ui.Label(panel, "Prompt", "Pilih berkas MIDI dari daftar, atau tulis jalurnya lalu tekan Buka. Lagunya masuk ke daftar lagu alat musik ini.",
            18, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(40, 76, 820, 48).Wrap = true;

        dialog.MidiPathInput = Widgets.Input(panel, "MidiPathInput", "/home/nama/Unduhan/lagu.mid", 1000).TopLeft(40, 132, 560, 52);
        dialog.MidiPathInput.FontSize = 20;
        // Enter does the same as the Buka button. The submitted text is dropped because
        // OpenMidiPath takes no argument.
        dialog.MidiPathInput.OnSubmit.AddPersistentListener(_ => dialog.OpenMidiPath());
        Ui.Button(panel, "OpenMidiPath", "Buka", dialog.OpenMidiPath, ButtonStyle.Secondary, 20).TopLeft(612, 132, 120, 52);
        Ui.Button(panel, "MidiFolderUp", "‹ Naik", dialog.MidiFolderUp, ButtonStyle.Secondary, 20).TopLeft(744, 132, 116, 52);

        // The viewport is the visible window and gets the position; the content inside it is the
        // parent for the rows.
        var (viewport, content) = Widgets.ScrollList(panel, "MidiFileList", "MidiFileContent", 6, 8);
        viewport.TopLeft(40, 196, 820, 250);
        dialog.MidiFileContent = content;
        dialog.MidiFileSlot = FileSlot();

        var choice = new SceneObject("MidiTrackChoice", panel);
        // The strip is 820 wide: arrows at 8 to 48 and 772 to 812, the track text at 56 to 764, so
        // gaps and margins are all 8.
        choice.AddComponent(new Image { Color = Palette.WoodDark.WithAlpha(0.6f), CornerRadius = 12, RaycastTarget = false }).TopLeft(40, 458, 820, 52);
        Ui.IconButton(choice, "PreviousMidiTrack", "‹", dialog.PreviousMidiTrack, 40).TopLeft(8, 6, 40, 40);
        dialog.TrackText = Ui.Label(choice, "MidiTrackText", "", 20, Palette.Cream, FontStyle.Bold).TopLeft(56, 0, 708, 52);
        Ui.IconButton(choice, "NextMidiTrack", "›", dialog.NextMidiTrack, 40).TopLeft(772, 6, 40, 40);
        dialog.TrackChoice = choice;

        dialog.Status = Ui.Label(panel, "MidiImportStatus", "", 18, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(40, 514, 820, 34);
        dialog.Status.Wrap = true;
        Ui.Button(panel, "ConfirmImportMidi", "Impor", dialog.ConfirmImportMidi, ButtonStyle.Primary).TopLeft(520, 558, 340, 60);
        return panel;
    }

    /// <summary>
    /// The factory describes one row of the file list.
    /// </summary>
    private static Template FileSlot() => new("MidiFileSlot", () =>
    {
        var row = new SceneObject("MidiFileSlot");
        row.Rect.SizeDelta = new(0, RowHeight);
        var face = row.AddComponent(new Image { Color = Palette.WoodDark.WithAlpha(0.75f), CornerRadius = 10, OutlineColor = Palette.PanelEdge, OutlineWidth = 1 });
        // The button has no listener here, so a row reacts to a click only once one is added to
        // it.
        row.AddComponent(new Button { TargetGraphic = face });
        Ui.Label(row, "Kind", "", 15, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(16, 0, 70, RowHeight);
        Ui.Label(row, "Name", "", 20, Palette.Cream, FontStyle.Regular, TextAnchor.MiddleLeft).TopLeft(90, 0, 690, RowHeight);
        return row;
    });
}
