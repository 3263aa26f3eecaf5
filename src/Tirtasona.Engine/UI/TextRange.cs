namespace Tirtasona.Engine.UI;

/// <summary>A run of characters of a text: where it starts and how many UTF-16 units it holds.</summary>
public readonly record struct TextRange(int Start, int Length)
{
    public int End => Start + Length;
}
