using System.Globalization;

namespace Tirtasona.Online.Chat;

/// <summary>
/// The keys of world-chat entries, as client and server both read them: the entry's number with at least
/// six digits (zero-padded), growing past six only from 1000000 on, and never more than <see cref="MaxDigits"/>.
/// </summary>
public static class ChatKey
{
    public const int MinDigits = 6;

    /// <summary>A trillion entries: out of reach for any real chat, while every number still fits a long.</summary>
    public const int MaxDigits = 12;

    public const long MaxNumber = 999_999_999_999;

    public static string Format(long number) => number.ToString("D6", CultureInfo.InvariantCulture);

    /// <summary>The entry number of a key, or null when the key is not one the chat would ever give out.</summary>
    public static long? Parse(string key)
    {
        if (key.Length < MinDigits || key.Length > MaxDigits || key.AsSpan().ContainsAnyExceptInRange('0', '9'))
        {
            return null;
        }
        if (key.Length > MinDigits && key[0] == '0')
        {
            return null;
        }
        var number = long.Parse(key, NumberStyles.None, CultureInfo.InvariantCulture);
        return number == 0 ? null : number;
    }
}
