using Tirtasona.App;
using Tirtasona.Engine.Platform;
using Tirtasona.Instruments;
using Tirtasona.Songs;

namespace Tirtasona.Notation;

/// <summary>
/// The MIDI import panel: a folder's subfolders and MIDI files to pick from, or a path typed; the chosen file's
/// tracks to choose among (the one with the most notes first); the import into the shown instrument's songs.
/// </summary>
public sealed class MidiImportDialog : Component
{
    public const int MaxEntries = 300;
    public static readonly string[] Extensions = [".mid", ".midi", ".smf", ".kar"];

    public GamelanManager? Manager;
    public InputField? MidiPathInput;
    public SceneObject? MidiFileContent;
    public Template? MidiFileSlot;
    public Text? Status;
    public Text? TrackText;
    public SceneObject? TrackChoice;

    /// <summary>Said in the list's place when the folder has nothing to offer.</summary>
    public Text? EmptyText;

    /// <summary>The box behind the status line: it takes <see cref="ProblemFace"/> while it gives a reason.</summary>
    public Image? StatusBox;

    public Color StatusFace;
    public Color ProblemFace;

    /// <summary>A row's face and edge, and the chosen file's.</summary>
    public Color RowFace;
    public Color RowEdge;
    public Color ChosenFace;
    public Color ChosenEdge;

    private readonly Dictionary<string, Image> rows = new(StringComparer.Ordinal);

    /// <summary>The folders to show when the panel first opens: the first that exists.</summary>
    public List<string> StartFolders = new();

    private string folder = "";
    private string? file;
    private byte[]? bytes;
    private MidiImport.Tracks? tracks;
    private int track = -1;

    // Why the chosen file cannot be imported; it stays shown when Import is pressed anyway.
    private string? refusal;

    public string Folder => folder;

    public string? SelectedFile => file;

    /// <summary>The track to import, counted from 0; −1 until a file is chosen.</summary>
    public int SelectedTrack => track;

    /// <summary>Goes to the typed path: a folder is listed, a file is chosen.</summary>
    public void OpenMidiPath()
    {
        var path = MidiPathInput?.Text.Trim() ?? "";
        if (path.Length == 0)
        {
            return;
        }

        try
        {
            path = Path.GetFullPath(path.StartsWith('~') ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..] : path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            SetStatus("Folder atau berkas itu tidak ditemukan.", problem: true);
            return;
        }
        if (Directory.Exists(path))
        {
            ShowFolder(path);
        }
        else if (File.Exists(path))
        {
            ShowFolder(Path.GetDirectoryName(path)!);
            Choose(path);
        }
        else
        {
            SetStatus("Folder atau berkas itu tidak ditemukan.", problem: true);
        }
    }

    public void MidiFolderUp()
    {
        if (Directory.GetParent(folder) is { } parent)
        {
            ShowFolder(parent.FullName);
        }
    }

    public void NextMidiTrack() => StepTrack(1);

    public void PreviousMidiTrack() => StepTrack(-1);

    public void ConfirmImportMidi()
    {
        if (bytes == null || file == null || Manager?.currentGamelan is not { } gamelan)
        {
            SetStatus(refusal ?? "Pilih dulu sebuah berkas MIDI.", problem: true);
            return;
        }

        var song = MidiImport.Read(bytes, gamelan.Type, gamelan.PlayType == Gamelan.GamelanPlayType.Hold, track,
            Path.GetFileNameWithoutExtension(file), out var notice);
        if (song == null)
        {
            SetStatus(notice, problem: true);
            return;
        }

        // A file exported from a song comes back beside it, not as a second row of the same name.
        song.Name = SongFiles.FreeName(song.Name, gamelan.Tutorials.Select(t => t.Name));
        if (!Manager.SaveNewSong(song))
        {
            return;
        }

        Debug.Log($"Imported {file} track {track + 1} as {song.SystemPath}: {notice}");
        NotifPopup.Show(notice);
        CloseMidiImportMenu();
    }

    public void CloseMidiImportMenu()
    {
        SceneObject.SetActive(false);
        Manager?.TutorialMenu?.SetActive(true);
    }

    protected override void OnEnable()
    {
        var start = folder.Length > 0 && Directory.Exists(folder) ? folder : StartFolders.FirstOrDefault(Directory.Exists);
        ShowFolder(start ?? Directory.GetCurrentDirectory());
    }

    private void ShowFolder(string path)
    {
        folder = path;
        file = null;
        refusal = null;
        bytes = null;
        tracks = null;
        track = -1;
        ShowTrack();
        if (MidiPathInput != null)
        {
            MidiPathInput.SetTextWithoutNotify(path);
        }

        var entries = List(path, out var problem);
        SetStatus(problem ?? "", problem != null);
        if (EmptyText != null)
        {
            EmptyText.Value = problem == null && entries.Count == 0 ? "Tidak ada berkas MIDI di folder ini." : "";
        }

        if (MidiFileContent == null || MidiFileSlot == null)
        {
            return;
        }

        rows.Clear();
        foreach (var old in MidiFileContent.Children.ToArray())
        {
            old.SetParent(null);
            SceneObject.Destroy(old);
        }
        foreach (var (entry, isFolder) in entries)
        {
            var row = MidiFileSlot.Instantiate(MidiFileContent);
            if (row.Find("Name")?.GetComponent<Text>() is { } name)
            {
                name.Value = Path.GetFileName(entry) + (isFolder ? "/" : "");
            }
            if (row.Find("Kind")?.GetComponent<Text>() is { } kind)
            {
                kind.Value = isFolder ? "Folder" : "MIDI";
            }

            if (!isFolder && row.GetComponent<Image>() is { } face)
            {
                rows[entry] = face;
            }

            var click = row.GetComponent<Button>()!.OnClick;
            click.RemoveAllListeners();
            click.AddListener(isFolder ? () => ShowFolder(entry) : () => Choose(entry));
        }
    }

    private void Choose(string path)
    {
        file = path;
        MidiPathInput?.SetTextWithoutNotify(path);
        foreach (var (entry, face) in rows)
        {
            var chosen = entry == path;
            face.Color = chosen ? ChosenFace : RowFace;
            face.OutlineColor = chosen ? ChosenEdge : RowEdge;
            face.OutlineWidth = chosen ? 2 : 1;
        }

        try
        {
            bytes = new FileInfo(path).Length > MidiImport.MaxFileBytes ? null : File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"MIDI file {path} could not be read: {e.Message}");
            Refuse("Berkas itu tidak bisa dibuka.");
            return;
        }
        if (bytes == null)
        {
            Refuse(MidiImport.TooLarge);
            return;
        }

        tracks = MidiImport.ReadTracks(bytes);
        track = tracks.Busiest;
        refusal = tracks.Problem;
        ShowTrack();
        SetStatus(tracks.Problem ?? $"Dipilih: {Path.GetFileName(path)}", tracks.Problem != null);
        if (tracks.Problem != null)
        {
            bytes = null;
        }
    }

    private void Refuse(string problem)
    {
        refusal = problem;
        bytes = null;
        tracks = null;
        track = -1;
        ShowTrack();
        SetStatus(problem, problem: true);
    }

    /// <summary>Moves to the next or previous track that has notes.</summary>
    private void StepTrack(int step)
    {
        if (tracks is not { Problem: null } t)
        {
            return;
        }

        var n = t.NoteCounts.Length;
        for (var k = 1; k <= n; k++)
        {
            var candidate = ((track + step * k) % n + n) % n;
            if (t.NoteCounts[candidate] > 0)
            {
                track = candidate;
                break;
            }
        }
        ShowTrack();
    }

    private void ShowTrack()
    {
        var shown = tracks is { Problem: null } && track >= 0;
        TrackChoice?.SetActive(shown);
        if (shown && TrackText != null)
        {
            var counts = tracks!.NoteCounts;
            TrackText.Value = $"Trek {track + 1} · {counts[track]} nada" + (track == tracks.Busiest ? " · paling banyak nada" : "");
        }
    }

    /// <summary>The status line; a reason (a refusal, a missing file) stands out in its own colour.</summary>
    private void SetStatus(string text, bool problem = false)
    {
        if (Status != null)
        {
            Status.Value = text;
        }

        if (StatusBox != null)
        {
            StatusBox.SceneObject.SetActive(text.Length > 0);
            StatusBox.Color = problem ? ProblemFace : StatusFace;
        }
    }

    /// <summary>The folder's subfolders, then its MIDI files, by name; hidden entries are left out.</summary>
    private static List<(string Path, bool IsFolder)> List(string path, out string? problem)
    {
        problem = null;
        try
        {
            var dir = new DirectoryInfo(path);
            var folders = dir.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase)
                .Select(d => (d.FullName, true));
            var files = dir.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && Extensions.Contains(f.Extension, StringComparer.OrdinalIgnoreCase))
                .OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase).Select(f => (f.FullName, false));
            return [.. files.Concat(folders).OrderBy(e => !e.Item2).Take(MaxEntries)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Debug.LogWarning($"Folder {path} could not be listed: {e.Message}");
            problem = "Folder ini tidak bisa dibuka.";
            return [];
        }
    }
}
