namespace Tirtasona.Server.Tree;

/// <summary>
/// The stored ordering key of a child. Keys made only of digits come first, in numeric order,
/// so that "1000000" follows "999999" when chat keys outgrow six digits; other keys follow in ordinal order.
/// </summary>
public static class SortKey
{
    public static string Of(string key)
    {
        if (key.AsSpan().ContainsAnyExceptInRange('0', '9'))
        {
            return "1" + key;
        }
        // "0", the count of significant digits in at least four digits, those digits, a blank, the key: built in place.
        var first = key.AsSpan().IndexOfAnyExcept('0');
        var significant = first < 0 ? 0 : key.Length - first;
        var countLength = significant < 10_000 ? 4 : (int)Math.Log10(significant) + 1;
        return string.Create(1 + countLength + significant + 1 + key.Length, (key, significant, countLength), static (span, state) =>
        {
            var (key, significant, countLength) = state;
            span[0] = '0';
            significant.TryFormat(span.Slice(1, countLength), out _, "D4", System.Globalization.CultureInfo.InvariantCulture);
            var rest = span[(1 + countLength)..];
            key.AsSpan(key.Length - significant).CopyTo(rest);
            rest[significant] = ' ';
            key.AsSpan().CopyTo(rest[(significant + 1)..]);
        });
    }

    /// <summary>Every digit key with at most <paramref name="maxDigits"/> significant digits sorts below this.</summary>
    public static string AfterNumbersOf(int maxDigits) => "0" + (maxDigits + 1).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
}
