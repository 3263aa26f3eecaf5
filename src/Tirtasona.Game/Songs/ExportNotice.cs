using Tirtasona.App;

namespace Tirtasona.Songs;

/// <summary>
/// The notice after an export: which song went out in which format, and a way to the folder that holds it. Where
/// the system cannot show folders, the notice shows the folder's address instead, with a way to copy it.
/// </summary>
public sealed class ExportNotice : Component
{
    public const string CannotOpenText = "Folder tidak dapat dibuka di perangkat ini. Alamatnya:";
    public const string CopiedText = "Alamat folder disalin.";

    public Text? SongName;
    public Text? Saved;
    public Text? CannotOpen;
    public Text? FolderPath;
    public SceneObject? OpenButton;
    public SceneObject? CopyButton;

    /// <summary>The panel's height without the folder's address and with it.</summary>
    public float ShortHeight;
    public float TallHeight;

    /// <summary>The folder the last export went to.</summary>
    public string Folder { get; private set; } = "";

    /// <summary>What the notice says of a file: its format from its extension, and the folder it is in.</summary>
    public static string SavedText(string path)
    {
        var extension = Path.GetExtension(path).TrimStart('.').ToUpperInvariant();
        var format = extension == "MID" ? "MIDI" : extension;
        return $"tersimpan sebagai berkas {format} di folder {Path.GetFileName(Path.GetDirectoryName(path))}.";
    }

    public void Show(string songName, string path)
    {
        Folder = Path.GetDirectoryName(path) ?? "";
        SongName?.Value = songName;
        Saved?.Value = SavedText(path);
        FolderPath?.Value = Folder;
        ShowFolderPath(false);
        SceneObject.SetAsLastSibling();
        SceneObject.SetActive(true);
    }

    public void OpenExportFolder()
    {
        if (Host.Platform.OpenFolder(Folder))
        {
            SceneObject.SetActive(false);
            return;
        }

        ShowFolderPath(true);
    }

    public void CopyExportFolder()
    {
        Host.Backend.SetClipboard(Folder);
        NotifPopup.Show(CopiedText);
    }

    private void ShowFolderPath(bool show)
    {
        CannotOpen?.SceneObject.SetActive(show);
        FolderPath?.SceneObject.SetActive(show);
        CopyButton?.SetActive(show);
        OpenButton?.SetActive(!show);
        Rect.SizeDelta = Rect.SizeDelta with { Y = show ? TallHeight : ShortHeight };
    }
}
