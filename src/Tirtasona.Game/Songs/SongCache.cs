using System.Collections.Concurrent;
using System.IO.Enumeration;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Songs;

/// <summary>
/// The songs last read from each song folder, so that an instrument switch reads only the files that changed.
/// The folder is listed on every load, so added, removed and renamed files always show; a file is read again
/// when its length or its time of writing differs from when it was read, and a file that could not be read
/// is not kept, so it is tried (and reported) afresh each time. It may be read from a thread of its own while the
/// main thread uses what it gave before. A song handed out is the list's own and may be
/// renamed in place; one whose name or path no longer matches its file is read again.
/// </summary>
public sealed class SongCache
{
    /// <summary>The cache the game's instruments share: every host in the process reads the same files the same way.</summary>
    public static readonly SongCache Shared = new();

    // Six instrument folders to a data folder; a few data folders cover tests and benchmarks that make their own.
    private const int MaxFolders = 24;

    private readonly object gate = new();
    private readonly Dictionary<string, Folder> folders = new(StringComparer.Ordinal);
    private long uses;

    /// <summary>One file of a listing: its path, length and time of writing.</summary>
    public readonly record struct Listed(string Path, long Length, DateTime WrittenUtc);

    /// <summary>The song read from one version of a file, with the time the list sorts it by.</summary>
    private sealed record Entry(long Length, DateTime WrittenUtc, DateTime RecordedAt, Tutorial Song, string Name);

    private sealed class Folder
    {
        public Dictionary<string, Entry> Files = new(StringComparer.Ordinal);
        public List<Tutorial> Songs = [];
        public long LastUse;
    }

    /// <summary>How many song files the folder held when it was last read, or, never read, how many it holds now.</summary>
    public int CountOf(string folder)
    {
        lock (gate)
        {
            if (folders.TryGetValue(folder, out var f))
            {
                return f.Files.Count;
            }
        }

        try
        {
            return Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.txt").Count() : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The songs the folder's last read gave, in their order; none before it is first read.</summary>
    public List<Tutorial> LastRead(string folder)
    {
        lock (gate)
        {
            return folders.TryGetValue(folder, out var f) ? [.. f.Songs] : [];
        }
    }

    /// <summary>
    /// The user's songs in a folder, newest first (the time in the file name, then the time of writing, then the
    /// path), with the reason for each file that could not be read.
    /// </summary>
    public List<(string Path, Tutorial? Song, string? Problem)> Load(string folder)
    {
        var listed = List(folder);
        Dictionary<string, Entry> known;
        lock (gate)
        {
            known = folders.TryGetValue(folder, out var f) ? f.Files : [];
        }

        var fresh = new Dictionary<string, Entry>(listed.Count, StringComparer.Ordinal);
        var order = new (Listed File, DateTime RecordedAt, Entry? Entry)[listed.Count];
        var misses = new List<int>();
        for (var i = 0; i < listed.Count; i++)
        {
            var file = listed[i];
            if (known.TryGetValue(file.Path, out var entry) && entry.Length == file.Length && entry.WrittenUtc == file.WrittenUtc
                && entry.Song.SystemPath == file.Path && entry.Song.Name == entry.Name)
            {
                order[i] = (file, entry.RecordedAt, entry);
                fresh[file.Path] = entry;
            }
            else
            {
                order[i] = (file, SongFiles.RecordedAt(file.Path, file.WrittenUtc), null);
                misses.Add(i);
            }
        }

        var read = ReadFiles(misses.Select(i => listed[i].Path).ToArray());
        var problems = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (var k = 0; k < misses.Count; k++)
        {
            var i = misses[k];
            if (read[k].Song is { } song)
            {
                song.IsDefault = false;
                song.SystemPath = listed[i].Path;
                var entry = new Entry(listed[i].Length, listed[i].WrittenUtc, order[i].RecordedAt, song, song.Name);
                order[i].Entry = entry;
                fresh[listed[i].Path] = entry;
            }
            else
            {
                problems[listed[i].Path] = read[k].Problem;
            }
        }

        Array.Sort(order, static (a, b) =>
        {
            var c = b.RecordedAt.CompareTo(a.RecordedAt);
            c = c != 0 ? c : b.File.WrittenUtc.CompareTo(a.File.WrittenUtc);
            return c != 0 ? c : string.CompareOrdinal(a.File.Path, b.File.Path);
        });
        Keep(folder, fresh, [.. order.Where(o => o.Entry != null).Select(o => o.Entry!.Song)]);
        return [.. order.Select(o => (o.File.Path, o.Entry?.Song, o.Entry == null ? problems[o.File.Path] : null))];
    }

    /// <summary>The song files of a folder with their lengths and times, in one pass over the folder.</summary>
    private static List<Listed> List(string folder)
    {
        try
        {
            var files = new FileSystemEnumerable<Listed>(folder,
                static (ref FileSystemEntry e) => new Listed(e.ToSpecifiedFullPath(), e.Length, e.LastWriteTimeUtc.UtcDateTime),
                new EnumerationOptions { AttributesToSkip = 0 })
            {
                ShouldIncludePredicate = static (ref FileSystemEntry e) => !e.IsDirectory && e.FileName.EndsWith(".txt", StringComparison.Ordinal),
            };
            return [.. files];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Song folder {folder} could not be listed: {e.Message}");
            return [];
        }
    }

    private void Keep(string folder, Dictionary<string, Entry> files, List<Tutorial> songs)
    {
        lock (gate)
        {
            if (!folders.TryGetValue(folder, out var f))
            {
                if (folders.Count >= MaxFolders)
                {
                    folders.Remove(folders.MinBy(p => p.Value.LastUse).Key);
                }

                folders[folder] = f = new Folder();
            }

            f.Files = files;
            f.Songs = songs;
            f.LastUse = ++uses;
        }
    }

    /// <summary>
    /// Reads the files in order. Several cores share long lists in runs of files, one reader to a run,
    /// so each run keeps one buffer and one set of note times; on one core it is a plain loop.
    /// </summary>
    private static (Tutorial? Song, string? Problem)[] ReadFiles(string[] files)
    {
        var read = new (Tutorial?, string?)[files.Length];
        var run = Math.Max(64, files.Length / (2 * Environment.ProcessorCount) + 1);
        if (Environment.ProcessorCount == 1 || files.Length <= run)
        {
            ReadRun(files, read, 0, files.Length, new SongReader());
            return read;
        }

        Parallel.ForEach(Partitioner.Create(0, files.Length, run), range => ReadRun(files, read, range.Item1, range.Item2, new SongReader()));
        return read;
    }

    private static void ReadRun(string[] files, (Tutorial?, string?)[] into, int from, int to, SongReader reader)
    {
        for (var i = from; i < to; i++)
        {
            var song = reader.ReadFile(files[i], out var problem);
            into[i] = (song, problem);
        }
    }
}
