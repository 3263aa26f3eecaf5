namespace Tirtasona.Engine.Storage;

/// <summary>The key-value preference store: text values under text keys.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string? GetString(string key);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>Why changes cannot be kept beyond this run (they stay in memory), or null while they are saved.</summary>
    string? SaveProblem { get; }
}
