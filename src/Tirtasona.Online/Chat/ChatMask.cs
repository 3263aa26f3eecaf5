using System.Text;

namespace Tirtasona.Online.Chat;

/// <summary>
/// Masks filtered words in a chat text. Pure and thread-safe: the word set is only read.
/// Lower-casing is culture-independent so that a Turkish or Azeri locale, whose dotted and
/// dotless i differ, still matches the list.
/// </summary>
public static class ChatMask
{
    public const string Mask = "*****";

    /// <summary>Lower-cases a filter word or a piece of text the same way on every machine.</summary>
    public static string Normalize(string word) => word.ToLowerInvariant();

    /// <summary>Builds the lookup set from the words as stored (any case).</summary>
    public static IReadOnlySet<string> BuildWordSet(IEnumerable<string> words)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var word in words)
        {
            set.Add(Normalize(word));
        }
        return set;
    }

    /// <summary>
    /// Replaces every space-delimited piece that equals a listed word (ignoring case) with five asterisks.
    /// Only U+0020 separates pieces; empty pieces count, so the spaces come out exactly as they went in.
    /// </summary>
    public static string Apply(string text, IReadOnlySet<string> normalizedWords)
    {
        if (text.Length == 0 || normalizedWords.Count == 0)
        {
            return text;
        }
        var pieces = text.Split(' ');
        var result = new StringBuilder(text.Length);
        for (var i = 0; i < pieces.Length; i++)
        {
            if (i > 0)
            {
                result.Append(' ');
            }
            var piece = pieces[i];
            result.Append(normalizedWords.Contains(Normalize(piece)) ? Mask : piece);
        }
        return result.ToString();
    }
}
