using System.Globalization;
using Tirtasona.Server.Tree;
using SortKey = Tirtasona.Server.Tree.SortKey;

namespace Tirtasona.Server.Changes;

/// <summary>Which numbered child of a list a path belongs to.</summary>
public static class ListNumbers
{
    // The numbers a list's sequence gives out fit a long.
    private const int MaxDigits = 18;

    /// <summary>The number of the child of <paramref name="list"/> that <paramref name="path"/> is at or below; null when it is not below one.</summary>
    public static long? NumberUnder(NodePath list, NodePath path)
    {
        var depth = list.Segments.Count;
        if (path.Segments.Count <= depth || !path.Text.StartsWith(list.Text, StringComparison.Ordinal) || path.Text[list.Text.Length] != '/')
        {
            return null;
        }
        var key = path.Segments[depth];
        var digits = key.TrimStart('0');
        return key.All(char.IsAsciiDigit) && digits.Length <= MaxDigits
            ? long.Parse(key, NumberStyles.None, CultureInfo.InvariantCulture)
            : null;
    }

    /// <summary>
    /// The range of order keys (<see cref="SortKey"/>) of the numbered children past <paramref name="last"/>, both ends excluded:
    /// a read of the list that leaves them out holds the children up to <paramref name="last"/>.
    /// </summary>
    public static (string Low, string High) SortsPast(long last) =>
        (SortKey.Of(last.ToString(CultureInfo.InvariantCulture)) + ":", SortKey.AfterNumbersOf(MaxDigits));
}
