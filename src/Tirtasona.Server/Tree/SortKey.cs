namespace Tirtasona.Server.Tree;

/// <summary>
/// The stored ordering key of a child. Keys made only of digits come first, in numeric order,
/// so that "1000000" follows "999999" when chat keys outgrow six digits; other keys follow in ordinal order.
/// </summary>
public static class SortKey
{
    public static string Of(string key)
    {
        if (key.All(char.IsAsciiDigit))
        {
            var digits = key.TrimStart('0');
            return "0" + digits.Length.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + digits + " " + key;
        }
        return "1" + key;
    }

    /// <summary>Every digit key with at most <paramref name="maxDigits"/> significant digits sorts below this.</summary>
    public static string AfterNumbersOf(int maxDigits) => "0" + (maxDigits + 1).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
}
