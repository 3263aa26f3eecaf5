using System.Text;

namespace Tirtasona.Engine.UI;

/// <summary>
/// The editing state of a text field: its text, the caret and a selection, with the limit and line rules applied
/// to everything that goes in. Caret positions never split a surrogate pair.
/// </summary>
public sealed class TextEditor
{
    private string text = "";
    private int caret;
    private int anchor;

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Whether line breaks are kept; a single-line editor drops them from anything put in.</summary>
    public bool MultiLine { get; set; }

    public string Text => text;

    public int Caret => caret;

    public bool HasSelection => anchor != caret;

    public TextRange Selection => new(Math.Min(anchor, caret), Math.Abs(anchor - caret));

    /// <summary>Replaces the whole text (rules applied) and puts the caret at its end.</summary>
    public void SetText(string? value)
    {
        text = Limit(Clean(value ?? ""), CharacterLimit > 0 ? CharacterLimit : int.MaxValue);
        caret = anchor = text.Length;
    }

    /// <summary>Types or pastes at the caret, replacing the selection; what the limit leaves no room for is dropped.</summary>
    public void Insert(string? value)
    {
        var clean = Clean(value ?? "");
        var selection = Selection;
        var room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - (text.Length - selection.Length)) : int.MaxValue;
        var piece = Limit(clean, room);
        if (piece.Length == 0 && selection.Length == 0)
        {
            return;
        }

        text = text.Remove(selection.Start, selection.Length).Insert(selection.Start, piece);
        caret = anchor = selection.Start + piece.Length;
    }

    public void Backspace()
    {
        if (DeleteSelection() || caret == 0)
        {
            return;
        }

        var from = StepBack(caret);
        text = text.Remove(from, caret - from);
        caret = anchor = from;
    }

    public void Delete()
    {
        if (DeleteSelection() || caret == text.Length)
        {
            return;
        }

        text = text.Remove(caret, StepForward(caret) - caret);
    }

    public void Left() => MoveTo(HasSelection ? Selection.Start : StepBack(caret));

    public void Right() => MoveTo(HasSelection ? Selection.End : StepForward(caret));

    /// <summary>Places the caret (clamped, and off the middle of a surrogate pair) and drops the selection.</summary>
    public void MoveTo(int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        if (index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1]))
        {
            index--;
        }

        caret = anchor = index;
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
    }

    private bool DeleteSelection()
    {
        if (!HasSelection)
        {
            return false;
        }

        var selection = Selection;
        text = text.Remove(selection.Start, selection.Length);
        caret = anchor = selection.Start;
        return true;
    }

    private int StepBack(int index) =>
        index >= 2 && char.IsLowSurrogate(text[index - 1]) && char.IsHighSurrogate(text[index - 2]) ? index - 2 : Math.Max(0, index - 1);

    private int StepForward(int index) =>
        index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : Math.Min(text.Length, index + 1);

    /// <summary>
    /// Line breaks become '\n' (or go, in a single line), tabs become spaces; other control characters and halves of
    /// surrogate pairs go, so the text is always whole characters.
    /// </summary>
    private string Clean(string value)
    {
        var builder = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c == '\r' || c == '\n')
            {
                if (c == '\r' && i + 1 < value.Length && value[i + 1] == '\n')
                {
                    i++;
                }

                if (MultiLine)
                {
                    builder.Append('\n');
                }
            }
            else if (c == '\t')
            {
                builder.Append(' ');
            }
            else if (char.IsSurrogatePair(value, i))
            {
                builder.Append(c).Append(value[++i]);
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c))
            {
                builder.Append(c);
            }
        }
        return builder.ToString();
    }

    /// <summary>At most <paramref name="room"/> units, never ending in half a surrogate pair.</summary>
    private static string Limit(string value, int room)
    {
        if (value.Length <= room)
        {
            return value;
        }

        if (room <= 0)
        {
            return "";
        }

        var cut = room;
        if (char.IsHighSurrogate(value[cut - 1]) && char.IsLowSurrogate(value[cut]))
        {
            cut--;
        }

        return value[..cut];
    }
}
