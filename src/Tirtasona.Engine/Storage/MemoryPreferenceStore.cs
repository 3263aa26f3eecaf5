/*
 * Keeps preferences in a dictionary that dies with the instance; Writes goes up on each SetString,
 * even when the value stays the same, while DeleteKey leaves it alone.
 */
namespace Tirtasona.Engine.Storage;

/// <summary>A preference store that lives only in memory, for tests.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> values = new();

    public int Writes { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string? GetString(string key) => values.GetValueOrDefault(key);

    public void SetString(string key, string value)
    {
        values[key] = value;
        Writes++;
    }

    public void DeleteKey(string key) => values.Remove(key);

    public string? SaveProblem => null;
}
