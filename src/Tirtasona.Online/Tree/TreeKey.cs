namespace Tirtasona.Online.Tree;

/// <summary>What a single key of the tree may look like; server and clients check the same way.</summary>
public static class TreeKey
{
    public const int MaxLength = 768;

    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxLength)
        {
            return false;
        }
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when the key is at least <paramref name="minDigits"/> characters, all ASCII digits.</summary>
    public static bool IsDigits(string key, int minDigits)
    {
        if (key.Length < minDigits)
        {
            return false;
        }
        foreach (var c in key)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }
        return true;
    }
}
