/*
 * Converts between keys and their written names, with digits as bare characters both ways: D7
 * displays as "7", and "7" parses back to D7.
 */
namespace Tirtasona.Engine.Input;

/// <summary>Key names as people and scripts write them: "A", "1", "Enter", "F11".</summary>
public static class KeyNames
{
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.D0 + (name[0] - '0');
            return true;
        }
        if (name.Length == 1 && char.IsAsciiLetter(name[0]))
        {
            key = Key.A + (char.ToUpperInvariant(name[0]) - 'A');
            return true;
        }
        // Enum.TryParse also accepts numbers, so IsDefined turns away one that matches no key;
        // "None" fails too.
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    public static string Display(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        _ => key.ToString(),
    };
}
