using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Tirtasona.Server.Tree;

/// <summary>Checks JSON bodies, and names the stored row they become.</summary>
internal static class TreeJson
{
    public const int MaxDepth = 32;

    public const string Null = "null";

    /// <summary>
    /// An object of at most this many leaves is stored as one row: a chat entry (four texts) costs one row, one key
    /// and one index entry instead of five. Larger objects keep a row per child, so that writing one child stays cheap.
    /// </summary>
    public const int MaxPackedMembers = 8;

    /// <summary>One stored row: see <see cref="TreeSchema"/>.</summary>
    public readonly record struct Row(string Parent, string Sort, string? Value);

    /// <summary>Checks every key and text of a body. Null when fine, else the reason.</summary>
    public static string? Validate(JsonElement value, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            return "value nested too deeply";
        }
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    if (NameOf(member) is not { } name)
                    {
                        return InvalidText;
                    }
                    if (!Online.Tree.TreeKey.IsValid(name))
                    {
                        return $"invalid key \"{name}\"";
                    }
                    var inner = Validate(member.Value, depth + 1);
                    if (inner is not null)
                    {
                        return inner;
                    }
                }
                return null;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                {
                    var inner = Validate(item, depth + 1);
                    if (inner is not null)
                    {
                        return inner;
                    }
                }
                return null;
            case JsonValueKind.String:
                return IsValidText(value) ? null : InvalidText;
            default:
                return null;
        }
    }

    public const string InvalidText = "a key or text is not valid Unicode (a lone surrogate or broken UTF-8)";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The member's name, or null when it holds a lone surrogate escape or bytes that are not UTF-8.</summary>
    private static string? NameOf(JsonProperty member)
    {
        try
        {
            var name = member.Name;
            StrictUtf8.GetByteCount(name);
            return name;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Whether a string holds only whole characters: no lone surrogate escape, no bytes that are not UTF-8.</summary>
    private static bool IsValidText(JsonElement value)
    {
        // Most texts have no escapes: their bytes as sent are the text, checked where they lie.
        var raw = JsonMarshal.GetRawUtf8Value(value)[1..^1];
        if (!raw.Contains((byte)'\\'))
        {
            return Utf8.IsValid(raw);
        }
        try
        {
            StrictUtf8.GetByteCount(value.GetString()!);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }
}
