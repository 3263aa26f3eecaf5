using System.Text.Json;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Engine.Storage;

/// <summary>
/// The preference store as one JSON object of text values in a file, rewritten atomically on every change.
/// A damaged file is set aside (renamed) and logged, and the store starts empty rather than failing.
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
    private readonly SortedDictionary<string, string> values = new(StringComparer.Ordinal);

    public FilePreferenceStore(string path, Log? log = null)
    {
        this.path = path;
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
            var aside = path + ".damaged";
            log?.Warning($"Preferences file {path} could not be read ({e.Message}); kept as {aside} and starting empty");
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (IOException)
            {
                // Leaving it in place is fine: the next save replaces it.
            }
        }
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

    private void Persist() =>
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(values, WriteOptions));
}
