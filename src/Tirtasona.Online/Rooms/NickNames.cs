/*
 * Copies the name rune by rune, so a surrogate pair is kept whole or left out; null gives an empty
 * string.
 */
using System.Text;

namespace Tirtasona.Online.Rooms;

/// <summary>How a nickname is kept: control characters removed, at most 32 characters.</summary>
public static class NickNames
{
    public static string Clean(string? name)
    {
        var kept = new StringBuilder();
        foreach (var rune in (name ?? "").EnumerateRunes())
        {
            if (Rune.IsControl(rune))
            {
                continue;
            }
            // Counts UTF-16 units: one short of the limit, a two-unit emoji ends the name.
            if (kept.Length + rune.Utf16SequenceLength > RoomsProtocol.MaxNickNameLength)
            {
                break;
            }
            kept.Append(rune.ToString());
        }
        return kept.ToString();
    }
}
