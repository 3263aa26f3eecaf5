using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tirtasona.Engine;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;
using Tirtasona.Instruments;

namespace Tirtasona.Songs;

/// <summary>
/// Where songs live and how they are written and read: one indented JSON file per song under
/// data root + "/Saves/" + kind name, named after the song and the local date and time of writing.
/// </summary>
public static class SongFiles
{
    /// <summary>The order in which a fresh installation gets its instrument folders.</summary>
    public static readonly GamelanType[] FolderOrder =
        [GamelanType.Saron, GamelanType.Gendang, GamelanType.Bonang, GamelanType.Karinding, GamelanType.Angklung, GamelanType.Gong];

    /// <summary>Longest name a song's name field takes, in characters.</summary>
    public const int MaxNameLength = 100;

    /// <summary>
    /// Longest name part of a file name, in UTF-8 bytes: with the date, a " (n)" and ".txt" the whole name stays
    /// within the 255 bytes file systems allow, whatever the script.
    /// </summary>
    public const int MaxNameBytes = 150;

    // Characters no common file system accepts in a name, so songs stay portable between systems.
    private static readonly HashSet<char> Unsafe = [.. Path.GetInvalidFileNameChars(), '/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    public static string SavesFolder(string dataRoot) => Path.Combine(dataRoot, "Saves");

    public static string InstrumentFolder(string dataRoot, GamelanType kind) => Path.Combine(SavesFolder(dataRoot), kind.ToString());

    /// <summary>Creates the songs folder and the six instrument folders, but only when the songs folder is missing.</summary>
    public static void SetUpFolders(string dataRoot)
    {
        var saves = SavesFolder(dataRoot);
        if (Directory.Exists(saves))
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(saves);
            foreach (var kind in FolderOrder)
            {
                Directory.CreateDirectory(InstrumentFolder(dataRoot, kind));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The instruments still play; a save then reports its own failure.
            Debug.LogWarning($"The song folders cannot be made in {saves}: {e.Message}");
        }
    }

    /// <summary>
    /// The song's name made safe for a file name and cut to <see cref="MaxNameBytes"/> between whole characters
    /// (an emoji with its joiners stays whole or goes whole), then the date and time: Lagu_2021_3_5_9_7_3.txt.
    /// </summary>
    public static string FileName(string songName, DateTime when)
    {
        var name = new StringBuilder(songName.Length);
        var bytes = 0;
        var elements = StringInfo.GetTextElementEnumerator(songName);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            bytes += Encoding.UTF8.GetByteCount(element);
            if (bytes > MaxNameBytes)
            {
                break;
            }

            foreach (var c in element)
            {
                name.Append(Unsafe.Contains(c) || char.IsControl(c) ? '_' : c);
            }
        }

        return $"{name}_{when.Year}_{when.Month}_{when.Day}_{when.Hour}_{when.Minute}_{when.Second}.txt";
    }

    public static string FilePath(string dataRoot, GamelanType kind, string songName, DateTime when) =>
        Path.Combine(InstrumentFolder(dataRoot, kind), FileName(songName, when));

    /// <summary>
    /// The path itself when no other song's file is there (<paramref name="own"/> is the song's current file),
    /// else the first free "… (2)", "… (3)": a new song never writes over another one.
    /// </summary>
    public static string FreePath(string path, string? own = null)
    {
        var folder = Path.GetDirectoryName(path) ?? "";
        var stem = Path.GetFileNameWithoutExtension(path);
        var extension = Path.GetExtension(path);
        var candidate = path;
        for (var n = 2; File.Exists(candidate) && candidate != own; n++)
        {
            candidate = Path.Combine(folder, $"{stem} ({n}){extension}");
        }
        return candidate;
    }

    /// <summary>A name cut to <see cref="MaxNameLength"/> characters, the name field's limit, between whole characters.</summary>
    public static string ShortName(string name)
    {
        if (name.Length <= MaxNameLength)
        {
            return name;
        }

        var cut = 0;
        foreach (var start in StringInfo.ParseCombiningCharacters(name).Append(name.Length))
        {
            if (start > MaxNameLength)
            {
                break;
            }

            cut = start;
        }

        return name[..cut];
    }

    /// <summary>The name itself when no song has it, else the first free "Name (2)", "Name (3)", ….</summary>
    public static string FreeName(string name, IEnumerable<string> taken)
    {
        var names = taken.ToHashSet(StringComparer.Ordinal);
        var candidate = name;
        for (var n = 2; names.Contains(candidate); n++)
        {
            candidate = $"{name} ({n})";
        }

        return candidate;
    }

    /// <summary>Where a new song goes: its own file, never another song's.</summary>
    public static string NewSongPath(string dataRoot, GamelanType kind, string songName, DateTime when) =>
        FreePath(FilePath(dataRoot, kind, songName, when));

    /// <summary>The path a song written now gets: the running game's data folder and local time.</summary>
    public static string FilePathNow(GamelanType kind, string songName) =>
        FilePath(GameHost.Current.Folders.PersistentData, kind, songName, GameHost.Current.Platform.LocalNow);

    public static string ToText(Tutorial song) => JsonUtility.ToJson(song, prettyPrint: true);

    /// <summary>Stores the path in the song, then writes it whole, replacing a file of the same name.</summary>
    public static void Write(Tutorial song, string path)
    {
        song.SystemPath = path;
        AtomicFile.WriteAllText(path, ToText(song));
    }

    /// <summary>Writes a song file; a failure is logged and told to the user, and the song keeps its old path.</summary>
    public static bool TryWrite(Tutorial song, string path)
    {
        var oldPath = song.SystemPath;
        try
        {
            Write(song, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            song.SystemPath = oldPath;
            Debug.LogError($"Song file {path} could not be written: {e.Message}");
            App.NotifPopup.Show("Lagu gagal disimpan. Periksa ruang penyimpanan lalu coba lagi.");
            return false;
        }
    }

    /// <summary>Reads a song text; null with the reason when it is not JSON or not shaped as a song.</summary>
    public static Tutorial? Read(string text, out string? problem) => new SongReader().Read(text, out problem);

    /// <summary>
    /// The instrument's songs: its built-in texts in order, then the files of its folder, the user's newest first
    /// (the list opens on what was just recorded). A text or file that cannot be read as a song is left out with a
    /// warning naming it. Files unchanged since the cache last read them are not read again.
    /// </summary>
    public static List<Tutorial> LoadAll(IEnumerable<TextAsset> builtIn, string folder, SongCache? cache = null) =>
        [.. ReadBuiltIn(builtIn), .. UserSongs((cache ?? SongCache.Shared).Load(folder))];

    /// <summary>The built-in texts read as songs, in order; one that cannot be read is left out with a warning.</summary>
    public static List<Tutorial> ReadBuiltIn(IEnumerable<TextAsset> builtIn)
    {
        var songs = new List<Tutorial>();
        var reader = new SongReader();
        foreach (var asset in builtIn)
        {
            if (reader.Read(asset.Text, out var problem) is { } song)
            {
                songs.Add(song);
            }
            else
            {
                Debug.LogWarning($"Built-in song {asset.Name} skipped: {problem}");
            }
        }

        return songs;
    }

    /// <summary>The songs of a folder's read, with a warning for each file that could not be read.</summary>
    public static List<Tutorial> UserSongs(List<(string Path, Tutorial? Song, string? Problem)> read)
    {
        var songs = new List<Tutorial>(read.Count);
        foreach (var (path, song, problem) in read)
        {
            if (song == null)
            {
                Debug.LogWarning($"Song file {path} skipped: {problem}");
                continue;
            }
            songs.Add(song);
        }
        return songs;
    }

    private static readonly Regex StampPattern = new(@"_(\d{4})_(\d{1,2})_(\d{1,2})_(\d{1,2})_(\d{1,2})_(\d{1,2})(?: \(\d+\))?\.txt$", RegexOptions.CultureInvariant);

    /// <summary>
    /// When a song file was written: the date and time its name carries (<see cref="FileName"/>), else the file's
    /// own time of writing (a file copied in by hand).
    /// </summary>
    public static DateTime RecordedAt(string path) => RecordedAt(path, null);

    /// <summary>The same, with the file's time of writing already known from its listing.</summary>
    public static DateTime RecordedAt(string path, DateTime? writtenUtc)
    {
        var m = StampPattern.Match(Path.GetFileName(path));
        if (m.Success)
        {
            var n = new int[6];
            for (var i = 0; i < 6; i++)
            {
                n[i] = int.Parse(m.Groups[i + 1].Value, CultureInfo.InvariantCulture);
            }

            if (n[0] >= 1 && n[1] is >= 1 and <= 12 && n[2] >= 1 && n[2] <= DateTime.DaysInMonth(n[0], n[1]) && n[3] < 24 && n[4] < 60 && n[5] < 60)
            {
                return new DateTime(n[0], n[1], n[2], n[3], n[4], n[5]);
            }
        }

        return (writtenUtc ?? WrittenAt(path)).ToLocalTime();
    }

    private static DateTime WrittenAt(string path)
    {
        try
        {
            return File.GetLastWriteTimeUtc(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DateTime.MinValue;
        }
    }
}
