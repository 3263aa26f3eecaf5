using System.Globalization;

namespace Tirtasona.Songs;

/// <summary>
/// Song times as text. Writers use the current culture's "F3" form. Readers take an "F3" text (digits, one
/// separator, exactly three digits) with either "." or "," as the decimal point, so a song written under one
/// locale reads the same under another; anything else is read with the current culture.
/// </summary>
public static class SongTime
{
    public static string Format(float seconds) => seconds.ToString("F3", CultureInfo.CurrentCulture);

    /// <summary>The strict reading: false when the text is not a finite number.</summary>
    public static bool TryParse(string? text, out float seconds)
    {
        seconds = 0;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var trimmed = text.Trim();
        var parsed = IsThreeDecimals(trimmed)
            ? float.TryParse(trimmed.Replace(',', '.'), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value)
            : float.TryParse(trimmed, NumberStyles.Float, CultureInfo.CurrentCulture, out value);
        if (!parsed || !float.IsFinite(value))
        {
            return false;
        }

        seconds = value;
        return true;
    }

    /// <summary>The lenient reading used by playback: a text that is not a number counts as 0 seconds.</summary>
    /// <summary>Whole seconds as m:ss ("0:04", "12:30").</summary>
    public static string MinutesSeconds(int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0, seconds) / 60}:{Math.Max(0, seconds) % 60:00}");

    public static float ParseOrZero(string? text) => TryParse(text, out var seconds) ? seconds : 0;

    private static bool IsThreeDecimals(string text)
    {
        var start = text[0] == '-' ? 1 : 0;
        var separator = text.Length - 4;
        if (separator <= start || (text[separator] != '.' && text[separator] != ','))
        {
            return false;
        }

        for (var i = start; i < text.Length; i++)
        {
            if (i != separator && !char.IsAsciiDigit(text[i]))
            {
                return false;
            }
        }

        return true;
    }
}
