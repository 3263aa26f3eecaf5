/*
 * Builds the main scene's song panels and connects them to the GamelanManager, which holds the
 * references and receives most button presses. Build runs the private methods in a set order: the
 * exporter exists before the edit panel that calls it, the slot pictures before the slot template,
 * and the two confirmations move to the front at the end. The panels keep no state of their own;
 * what they show is set through the texts, inputs and lists stored on the manager, the exporter,
 * or small components such as PlaybackBar and ExportNotice.
 */
using Tirtasona.Instruments;
using Tirtasona.Scenes.Art;
using Tirtasona.Scenes.Notation;
using Tirtasona.Scenes.Practice;
using Tirtasona.Songs;

namespace Tirtasona.Scenes.Songs;

/// <summary>
/// The song screens of the main scene: the song list, the save, edit, empty-recording and no-connection
/// panels, the confirmation before a deletion, the recording indicator and the song hand-over.
/// </summary>
public static class SongPanels
{
    /// <summary>
    /// Run once per scene, with a manager already attached to its object, since components are
    /// added to that object here.
    /// </summary>
    public static void Build(Scene scene, SceneObject canvas, SceneObject gameMenu, GamelanManager manager)
    {
        scene.Add(new SceneObject("TutorialMigrate")).AddComponent<TutorialMigrate>();
        // Made early because RecordingEditMenu binds its export buttons to this instance. Its
        // Notice follows below, once the panel for it is built.
        manager.Exporter = manager.SceneObject.AddComponent(new SongExporter { Manager = manager });
        Indicator(gameMenu, manager);
        manager.PlaybackBar = PlaybackBar(gameMenu, manager);
        // Both pictures are kept on the manager so that a row's icon can change between play and
        // stop without drawing them again. New slots start with the play picture.
        manager.TutorialPlayPicture = new Sprite(TutorialSlotTemplate.PlayPicture());
        manager.TutorialStopPicture = new Sprite(TutorialSlotTemplate.StopPicture());
        manager.TutorialSlot = TutorialSlotTemplate.Create(manager.TutorialPlayPicture);
        manager.TutorialGroupHeading = TutorialSlotTemplate.GroupHeading();
        manager.TutorialMenu = TutorialMenu(canvas, manager);
        NotationPanels.Build(canvas, gameMenu, manager);
        manager.ConfirmDeleteMenu = ConfirmDeleteMenu(canvas, manager);
        manager.RecordingSaveMenu = RecordingSaveMenu(canvas, manager);
        manager.RecordingEditMenu = RecordingEditMenu(canvas, manager, manager.Exporter);
        manager.ConfirmRenameMenu = ConfirmRenameMenu(canvas, manager);
        manager.RecordEmptyMenu = Controls.Notice(canvas, "RecordEmptyMenu", "Rekaman Kosong",
            "Belum ada nada yang terekam. Tekan tombol rekam, mainkan alat musiknya, lalu tekan lagi untuk berhenti.");
        manager.RecordNoConnectionMenu = Controls.Notice(canvas, "RecordNoConnectionMenu", "Tidak Ada Koneksi",
            "Merekam lagu membutuhkan koneksi internet. Periksa koneksimu lalu coba lagi.");
        manager.Exporter.Notice = ExportNoticePanel(canvas);
        // Drawn above the panels that open them.
        manager.ConfirmDeleteMenu.SetAsLastSibling();
        // Moved last, so it also ends up above the delete confirmation.
        manager.ConfirmRenameMenu.SetAsLastSibling();
    }

    /// <summary>
    /// The component sits on the root and switches the content inside it. Were it on the content,
    /// hiding that would switch off the very component that has to show it again.
    /// </summary>
    private static void Indicator(SceneObject gameMenu, GamelanManager manager)
    {
        var root = new SceneObject("RecordingIndicator", gameMenu);
        root.Rect.Place(1, 1, -28, -96, 150, 40);
        var content = new SceneObject("Content", root);
        content.Rect.Stretch();
        content.AddComponent(new Image { Color = Palette.Night.WithAlpha(0.8f), CornerRadius = 20, OutlineColor = Palette.Danger, OutlineWidth = 2, RaycastTarget = false });
        // A radius of 8 on a box of 16 makes the dot round.
        var dot = Controls.Box(content, "RecordingDot", Palette.Record, 8).TopLeft(16, 12, 16, 16);
        Controls.Label(content, "RecordingLabel", "REC", 18, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(40, 0, 44, 40);
        // The manager holds this text, while RecordingIndicator only shows or hides what surrounds
        // it.
        manager.RecordingTimer = Controls.Label(content, "RecordingTimer", "", 20, Palette.Gold, FontStyle.Bold, TextAnchor.MiddleRight).TopLeft(84, 0, 52, 40);
        root.AddComponent(new RecordingIndicator { Manager = manager, Content = content, Dot = dot.SceneObject });
    }

    /// <summary>
    /// Returns the component, not the bar. The component is added to the manager's object, so it
    /// stays active while the bar is hidden.
    /// </summary>
    private static PlaybackBar PlaybackBar(SceneObject gameMenu, GamelanManager manager)
    {
        var bar = new SceneObject("PlaybackBar", gameMenu);
        bar.Rect.Place(0.5f, 0, 0, 12, 660, 64);
        bar.AddComponent(new Image { Color = Palette.Night.WithAlpha(0.92f), CornerRadius = 32, OutlineColor = Palette.Bronze, OutlineWidth = 2 });
        Controls.Label(bar, "PlaybackLabel", "Memutar", 18, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(30, 0, 90, 64);
        var title = Controls.Label(bar, "PlaybackTitle", "", 22, Palette.Cream, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(122, 0, 338, 64);
        title.Ellipsis = true;
        var player = manager.SceneObject.AddComponent(new PlaybackBar { Manager = manager, Bar = bar, Title = title });
        // The button needs player.StopPlayback as its action, so the player is created first and
        // gets its Stop reference afterwards.
        player.Stop = Controls.Button(bar, "StopPlayback", "Berhenti", player.StopPlayback, ButtonStyle.Primary, 20).TopLeft(478, 10, 168, 44);
        // The stop square, as on the row's icon while its song plays.
        Controls.Box(player.Stop.SceneObject, "StopIcon", Palette.Night, 2).TopLeft(24, 15, 14, 14).RaycastTarget = false;
        // Hidden until something plays. This comes last, after the bar's children are in place.
        bar.SetActive(false);
        return player;
    }

    /// <summary>
    /// The hint, the list's content and the speed controls are handed to the manager, because the
    /// same panel serves more than practice and its parts change with the use.
    /// </summary>
    private static SceneObject TutorialMenu(SceneObject canvas, GamelanManager manager)
    {
        var panel = Controls.Panel(canvas, "TutorialMenu", "Daftar Lagu", 820, 636);
        Controls.CloseButton(panel, "CloseTutorialMenu");
        manager.SongListHint = Controls.Label(panel, "Hint", GamelanManager.PracticeHint, 18, Palette.CreamDim, FontStyle.Regular, TextAnchor.MiddleLeft)
            .TopLeft(40, 76, 420, 36);
        manager.SongListHint.Wrap = true;
        Controls.Button(panel, "WriteSong", "Tulis Lagu", manager.WriteSong, ButtonStyle.Secondary, 19).TopLeft(472, 72, 150, 42);
        Controls.Button(panel, "ImportMidi", "Impor MIDI", manager.ImportMidi, ButtonStyle.Secondary, 19).TopLeft(634, 72, 154, 42);
        // The viewport is the part placed on the panel; the content inside it is what receives the
        // song rows.
        var (viewport, content) = Controls.ScrollList(panel, "TutorialList", "GamelanTutorialContent", 10, 10);
        viewport.TopLeft(32, 116, 756, 436);
        manager.GamelanTutorialContent = content;
        var speedLabel = Controls.Label(panel, "SpeedLabel", "Tempo latihan", 19, Palette.CreamDim, FontStyle.Bold, TextAnchor.MiddleLeft).TopLeft(40, 566, 200, 52);
        // The speed is passed as a function, not a value, so the choice can read the manager's
        // current speed whenever it needs it.
        var speeds = PracticePanels.SpeedChoice(panel, 428, 566, () => manager.PracticeSpeed, manager.ChoosePracticeSpeed);
        // The label and its buttons are listed together, so that a caption is not left standing
        // without its choice.
        manager.PracticeOnly.AddRange([speedLabel.SceneObject, speeds.SceneObject]);
        return panel;
    }

    private static SceneObject RecordingSaveMenu(SceneObject canvas, GamelanManager manager)
    {
        // Closing would leave the recording hidden but pending, so it asks to discard it like the discard button.
        var (panel, input) = NamePanel(canvas, "RecordingSaveMenu", "Simpan Rekaman", 580, 360, manager.AskDeleteRecord,
            "Beri nama lagumu agar mudah ditemukan di daftar lagu.", "RecordNameInput", "Nama lagu", manager.SaveRecord);
        // SaveRecord takes no name as an argument, so the manager needs the field itself.
        manager.RecordNameInput = input;
        Controls.Button(panel, "DiscardRecord", "Buang", manager.AskDeleteRecord, ButtonStyle.Danger).TopLeft(48, 256, 200, 60);
        // The same action as Enter in the name field, so both ways of saving go through
        // SaveRecord. The two buttons fill 48 to 248 and 264 to 532, leaving 48 at the right of
        // the 580 wide panel.
        Controls.Button(panel, "SaveRecord", "Simpan", manager.SaveRecord, ButtonStyle.Primary).TopLeft(264, 256, 268, 60);
        return panel;
    }

    /// <summary>
    /// Takes the exporter as well as the manager: the two export buttons call it directly, while
    /// renaming, deleting and cancelling go to the manager.
    /// </summary>
    private static SceneObject RecordingEditMenu(SceneObject canvas, GamelanManager manager, SongExporter exporter)
    {
        var (panel, input) = NamePanel(canvas, "RecordingEditMenu", "Ubah Lagu", 700, 400, manager.CancelEditRecord,
            "Ganti nama lagu, ekspor ke berkas WAV atau MIDI, atau hapus lagu ini.", "RecordEditNameInput", "Nama baru", manager.FinishEditRecord);
        manager.RecordEditNameInput = input;
        Controls.Button(panel, "AskDeleteRecord", "Hapus", manager.AskDeleteRecord, ButtonStyle.Danger).TopLeft(48, 230, 130, 56);
        Controls.Button(panel, "ExportRecord", "Ekspor WAV", exporter.ExportRecord, ButtonStyle.Secondary, 21).TopLeft(190, 230, 150, 56);
        Controls.Button(panel, "ExportMidi", "Ekspor MIDI", exporter.ExportMidi, ButtonStyle.Secondary, 21).TopLeft(352, 230, 150, 56);
        // Shares its action with the corner control, so leaving the panel either way ends the edit
        // in the manager. The row of four buttons ends at 652, as does the wide one below.
        Controls.Button(panel, "CancelEditRecord", "Batal", manager.CancelEditRecord).TopLeft(514, 230, 138, 56);
        Controls.Button(panel, "FinishEditRecord", "Simpan Nama", manager.FinishEditRecord, ButtonStyle.Primary).TopLeft(48, 304, 604, 60);
        return panel;
    }

    /// <summary>A panel that asks for a song's name: its close control, a prompt, and the name field, which submits on Enter.</summary>
    private static (SceneObject Panel, InputField Input) NamePanel(SceneObject canvas, string name, string title, float width, float height,
        Action close, string prompt, string inputName, string placeholder, Action submit)
    {
        // The margin is 48 on both sides, so the prompt and the field are width - 96 wide: 484 in
        // the save panel, 604 in the edit panel.
        var panel = Controls.Panel(canvas, name, title, width, height);
        CornerClose(panel, "Close" + name, close);
        Controls.Label(panel, "Prompt", prompt, 20, Palette.CreamDim).TopLeft(48, 86, width - 96, 56);
        // The field itself limits the name to SongFiles.MaxNameLength.
        var input = Inputs.Input(panel, inputName, placeholder, SongFiles.MaxNameLength).TopLeft(48, 150, width - 96, 56);
        // The submitted text is ignored, as the action reads it from the field the caller stores
        // on the manager.
        input.OnSubmit.AddPersistentListener(_ => submit());
        return (panel, input);
    }

    /// <summary>
    /// Serves both discarding a new recording and deleting a stored song, since both panels open it
    /// through AskDeleteRecord. The texts given here are the ones for deletion.
    /// </summary>
    private static SceneObject ConfirmDeleteMenu(SceneObject canvas, GamelanManager manager)
    {
        var panel = Controls.Panel(canvas, "ConfirmDeleteMenu", ConfirmDeleteWording.DeleteTitle, 560, 320);
        // Goes through the manager, as "Batal" does, so that closing the panel also cancels the
        // pending request.
        CornerClose(panel, "CloseConfirmDeleteMenu", manager.OnCancelRemoveRecord);
        var message = Controls.Label(panel, "Message", ConfirmDeleteWording.DeleteText, 22, Palette.Cream).TopLeft(48, 92, 464, 90);
        Controls.Button(panel, "OnCancelRemoveRecord", "Batal", manager.OnCancelRemoveRecord).TopLeft(48, 216, 220, 60);
        var delete = Controls.Button(panel, "DeleteRecord", "Hapus", manager.DeleteRecord, ButtonStyle.Danger).TopLeft(292, 216, 220, 60);
        // Gets the title, message and button text so that it can reword them for the case at hand.
        // Inactive objects are included in the search for the button's text, so it is found even
        // if the panel is already hidden.
        panel.AddComponent(new ConfirmDeleteWording
        {
            Manager = manager,
            Title = panel.GetChild(Controls.PanelTitle).GetComponent<Text>(),
            Message = message,
            Action = delete.SceneObject.GetComponentInChildren<Text>(includeInactive: true),
        });
        return panel;
    }

    private static SceneObject ConfirmRenameMenu(SceneObject canvas, GamelanManager manager)
    {
        var panel = Controls.Panel(canvas, "ConfirmRenameMenu", "Nama Sudah Dipakai", 560, 320);
        Controls.CloseButton(panel, "CloseConfirmRenameMenu");
        Controls.Label(panel, "Message", "Sudah ada lagu lain dengan nama ini. Tetap pakai nama yang sama?", 22, Palette.Cream).TopLeft(48, 92, 464, 90);
        // Only hides the panel, without telling the manager; the rename goes ahead through
        // ConfirmRename alone.
        Controls.Button(panel, "CancelRename", "Batal", () => panel.SetActive(false)).TopLeft(48, 216, 220, 60);
        Controls.Button(panel, "ConfirmRename", "Tetap Pakai", manager.ConfirmRename, ButtonStyle.Primary).TopLeft(292, 216, 220, 60);
        return panel;
    }

    /// <summary>
    /// One panel for two outcomes: a short one when the folder can be opened, and a tall one that
    /// shows the address. ExportNotice gets both heights and the parts to switch between.
    /// </summary>
    private static ExportNotice ExportNoticePanel(SceneObject canvas)
    {
        var panel = Controls.Panel(canvas, "ExportNotice", "Lagu Diekspor", 600, 300);
        Controls.CloseButton(panel, "CloseExportNotice");
        // The buttons' top edge is 96 above the bottom, so at height 300 it lies 204 from the top,
        // above the address that starts at 208. At 410 it lies at 314, clear of the address, which
        // ends at 288.
        var notice = panel.AddComponent(new ExportNotice { ShortHeight = 300, TallHeight = 410 });
        notice.SongName = Controls.Label(panel, "ExportSongName", "", 26, Palette.Cream, FontStyle.Bold).TopLeft(48, 90, 504, 38);
        notice.SongName.Ellipsis = true;
        notice.Saved = Controls.Label(panel, "ExportSaved", "", 20, Palette.CreamDim).TopLeft(48, 130, 504, 30);
        notice.CannotOpen = Controls.Label(panel, "ExportCannotOpen", ExportNotice.CannotOpenText, 18, Palette.CreamDim).TopLeft(48, 180, 504, 26);
        // The whole address, wrapped, so that it can be read off and typed elsewhere as well as copied.
        notice.FolderPath = Controls.Label(panel, "ExportFolderPath", "", 18, Palette.Gold, FontStyle.Bold).TopLeft(48, 208, 504, 80);
        notice.FolderPath.Wrap = true;
        // The buttons keep to the bottom edge as the panel grows to show the address.
        notice.OpenButton = Bottom(Controls.Button(panel, "OpenExportFolder", "Buka Folder", notice.OpenExportFolder, ButtonStyle.Primary), 48, 300).SceneObject;
        // Stands in exactly the same place as the open button, so only one of the two may be
        // visible at a time.
        notice.CopyButton = Bottom(Controls.Button(panel, "CopyExportFolder", "Salin Alamat", notice.CopyExportFolder, ButtonStyle.Primary), 48, 300).SceneObject;
        // Starts 16 after the shared place, which ends at 348, and reaches 552, leaving the usual
        // 48 at the right.
        Bottom(Controls.Button(panel, "OkExportNotice", "Mengerti", () => panel.SetActive(false)), 364, 188);
        return notice;
    }

    /// <summary>A button of the panel's bottom row, measured from its bottom-left corner.</summary>
    private static Button Bottom(Button button, float x, float width)
    {
        // The anchor is the panel's bottom left corner, and 36 is the row's height above the edge.
        button.Rect.Place(0, 0, x, 36, width, 60);
        return button;
    }

    /// <summary>A close control in the panel's corner that does more than hide the panel.</summary>
    private static void CornerClose(SceneObject panel, string name, Action action)
    {
        // Takes its action from the caller, so the panel is not hidden here: the action must see
        // to that itself.
        var close = Controls.IconButton(panel, name, "×", action, 44);
        close.Rect.Place(1, 1, -16, -16, 44, 44);
    }
}
