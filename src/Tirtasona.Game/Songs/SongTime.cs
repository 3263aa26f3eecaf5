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

        var trimmed = text.AsSpan().Trim();
        float value;
        if (IsThreeDecimals(trimmed))
        {
            if (!TryThousandths(trimmed, out value)
                && !float.TryParse(trimmed.ToString().Replace(',', '.'), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value))
            {
                return false;
            }
        }
        else if (!float.TryParse(trimmed, NumberStyles.Float, CultureInfo.CurrentCulture, out value))
        {
            return false;
        }

        if (!float.IsFinite(value))
        {
            return false;
        }

        seconds = value;
        return true;
    }

    /// <summary>The lenient reading used by playback: a text that is not a number counts as 0 seconds.</summary>
    public static float ParseOrZero(string? text) => TryParse(text, out var seconds) ? seconds : 0;

    /// <summary>Whole seconds as m:ss ("0:04", "12:30").</summary>
    public static string MinutesSeconds(int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0, seconds) / 60}:{Math.Max(0, seconds) % 60:00}");

    /// <summary>
    /// An "F3" text of at most five whole digits, read as whole thousandths: every song reads thousands of times,
    /// and the thousandths divided in double round to the same float as the decimal text does for every such text.
    /// </summary>
    private static bool TryThousandths(ReadOnlySpan<char> text, out float value)
    {
        var negative = text[0] == '-';
        var digits = negative ? text[1..] : text;
        value = 0;
        if (digits.Length > 9)
        {
            return false;
        }

        long thousandths = 0;
        foreach (var c in digits)
        {
            if (c != '.' && c != ',')
            {
                thousandths = thousandths * 10 + (c - '0');
            }
        }

        var seconds = (float)(thousandths / 1000.0);
        value = negative ? -seconds : seconds;
        return true;
    }

    private static bool IsThreeDecimals(ReadOnlySpan<char> text)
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
