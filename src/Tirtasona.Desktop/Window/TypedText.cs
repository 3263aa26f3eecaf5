using System.Text;

namespace Tirtasona.Desktop.Window;

/// <summary>What a typed character becomes as text: control characters and broken code points are dropped.</summary>
internal static class TypedText
{
    public static string? FromCodepoint(int codepoint)
    {
        if (!Rune.TryCreate(codepoint, out var rune) || Rune.IsControl(rune))
        {
            return null;
        }

        return rune.ToString();
    }
}
