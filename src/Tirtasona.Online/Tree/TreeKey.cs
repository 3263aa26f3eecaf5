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
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || char.IsControl(c))
            {
                return false;
            }
            if (char.IsSurrogate(c))
            {
                // Only a whole pair is a character; half of one cannot be written as UTF-8.
                if (!char.IsHighSurrogate(c) || i + 1 == key.Length || !char.IsLowSurrogate(key[i + 1]))
                {
                    return false;
                }
                i++;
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
