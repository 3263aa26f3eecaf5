using System.Text.Json;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;
using Tirtasona.Songs;

namespace Tirtasona.Practice;

/// <summary>
/// The best practice score of each song at each speed, kept in "scores.json" in the data folder. The file is
/// written whole through a temporary file; a file that cannot be read is set aside with a warning, never a crash.
/// </summary>
public sealed class BestScores
{
    public const string FileName = "scores.json";

    private readonly string path;
    private readonly Dictionary<string, int> scores;

    private BestScores(string path, Dictionary<string, int> scores)
    {
        this.path = path;
        this.scores = scores;
    }

    public static BestScores Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        return new BestScores(path, Read(path));
    }

    /// <summary>The key of a song: built-in songs by instrument and name, the user's own by their file.</summary>
    public static string Key(Tutorial song, int speedPercent)
    {
        var name = song.IsDefault || song.SystemPath.Length == 0 ? "default/" + song.Name : "user/" + Path.GetFileName(song.SystemPath);
        return $"{song.Instrument}/{name}@{speedPercent}";
    }

    public int? Best(Tutorial song, int speedPercent = 100) =>
        scores.TryGetValue(Key(song, speedPercent), out var best) ? best : null;

    /// <summary>Keeps the score when it beats the stored one; true when it did (a new best).</summary>
    public bool Offer(Tutorial song, int speedPercent, int score)
    {
        var key = Key(song, speedPercent);
        if (scores.TryGetValue(key, out var best) && best >= score)
        {
            return false;
        }

        scores[key] = score;
        try
        {
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(scores, Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Best scores: could not write {path}: {e.Message}");
        }

        return true;
    }

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    private static Dictionary<string, int> Read(string path)
    {
        if (!File.Exists(path))
        {
            return new();
        }

        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path)) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogWarning($"Best scores: {path} cannot be read ({e.Message}); it is kept as {FileName}.damaged and the scores start afresh");
            try
            {
                File.Move(path, path + ".damaged", overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Best scores: could not set {path} aside: {moveError.Message}");
            }

            return new();
        }
    }
}
