using System.Text.Json;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Engine.Storage;

/// <summary>
/// The preference store as one JSON object of text values in a file, rewritten atomically on every change.
/// A damaged file is set aside (renamed, never over an earlier damaged copy) and logged, and the store starts empty
/// rather than failing; temporary files of a write cut short by a kill are removed at start. A file
/// that cannot be written (a read-only or full folder, a folder in its place) leaves the settings in memory
/// for the run and says why in <see cref="SaveProblem"/>.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    // Values are JSON texts themselves: keep them readable in the file.
    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string path;
    private readonly Log? log;
    private readonly SortedDictionary<string, string> values = new(StringComparer.Ordinal);

    public FilePreferenceStore(string path, Log? log = null)
    {
        this.path = path;
        this.log = log;
        if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { } folder && Directory.Exists(folder)
            && AtomicFile.RemoveStrays(folder) is > 0 and var strays)
        {
            log?.Info($"Removed {strays} temporary file(s) left by an interrupted write in {folder}");
        }

        SetProblem(WriteProblem());
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (stored != null)
            {
                foreach (var (k, v) in stored)
                {
                    values[k] = v;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = FreeAside(path);
            log?.Warning($"Preferences file {path} could not be read ({e.Message}); kept as {aside} and starting empty");
            try
            {
                File.Move(path, aside);
            }
            catch (IOException)
            {
                // Leaving it in place is fine: the next save replaces it.
            }
        }
    }

    public string? SaveProblem { get; private set; }

    /// <summary>"prefs.json.damaged", or "prefs.json.damaged.2", ".3", … when earlier damaged copies are kept there.</summary>
    private static string FreeAside(string path)
    {
        var aside = path + ".damaged";
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.damaged.{n}";
        }

        return aside;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string? GetString(string key) => values.GetValueOrDefault(key);

    public void SetString(string key, string value)
    {
        values[key] = value;
        Persist();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Persist();
        }
    }

    private void Persist()
    {
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(values, WriteOptions));
            SaveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetProblem(e.Message);
        }
    }

    /// <summary>Whether a file could be written where the settings go, found without touching the settings file.</summary>
    private string? WriteProblem()
    {
        if (Directory.Exists(path))
        {
            return $"{path} is a folder";
        }

        var probe = path + ".probe";
        try
        {
            AtomicFile.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void SetProblem(string? problem)
    {
        if (problem != null && SaveProblem == null)
        {
            log?.Warning($"Preferences cannot be saved to {path} ({problem}); they are kept for this run only");
        }

        SaveProblem = problem;
    }
}
