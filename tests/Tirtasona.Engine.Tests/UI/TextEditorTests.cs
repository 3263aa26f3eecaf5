/*
 * Checks TextEditor on its own, without a game host: caret moves, deletion, selection and the
 * character limit. Positions and lengths count UTF-16 units, so an emoji takes two, and the caret
 * must never rest between them. The first tests use small fixed cases; the last one drives the
 * editor with thousands of random operations and checks the same rules after each.
 */
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.UI;

public sealed class TextEditorTests
{
    [Fact]
    public void Surrogate_pairs_move_and_delete_as_one_character()
    {
        var editor = new TextEditor();
        editor.Insert("a😀b");
        editor.Left();
        // The text has four units. The first step goes from 4 to 3, the second jumps over both
        // halves of the emoji to 1.
        editor.Left();
        Assert.Equal(1, editor.Caret);
        editor.Delete();
        Assert.Equal("ab", editor.Text);
        editor.SetText("😀😀");
        editor.Backspace();
        Assert.Equal("😀", editor.Text);
        // Position 1 is inside the first pair, so the caret goes back to its start.
        editor.MoveTo(1);
        Assert.Equal(0, editor.Caret);
    }

    [Theory]
    [InlineData(3, "ab", "😀", "ab")]
    [InlineData(4, "ab", "😀x", "ab😀")]
    [InlineData(2, "", "abc", "ab")]
    [InlineData(0, "", "abc", "abc")]
    public void The_limit_counts_units_and_never_splits_a_pair(int limit, string start, string typed, string expected)
    {
        var editor = new TextEditor();
        editor.SetText(start);
        // With limit 3 one unit is free and the emoji needs two, so it is left out whole. A limit
        // of 0 means no limit.
        editor.CharacterLimit = limit;
        editor.Insert(typed);
        Assert.Equal(expected, editor.Text);
    }

    [Fact]
    public void Select_all_is_replaced_by_what_comes_next()
    {
        var editor = new TextEditor { CharacterLimit = 4 };
        editor.SetText("abcd");
        editor.SelectAll();
        // The text is already at its limit, so "xyz" fits only if the selected text is removed
        // before the room is counted.
        editor.Insert("xyz");
        Assert.Equal("xyz", editor.Text);
        editor.SelectAll();
        editor.Backspace();
        Assert.Equal("", editor.Text);
    }

    [Fact]
    public void Any_input_keeps_the_state_sound()
    {
        // The fixed seed repeats the same run, so a failure can be reproduced. The pieces include
        // lone surrogate halves and a text six times the limit.
        var random = new Random(7);
        string[] pieces = ["a", "😀", "\uD800", "\uDC00", "\r\n", "\n", "\r", "\t", "\0", "\u001b", "ñ", new string('x', 300), ""];
        foreach (var multiLine in new[] { false, true })
        {
            var editor = new TextEditor { CharacterLimit = 50, MultiLine = multiLine };
            for (var i = 0; i < 5000; i++)
            {
                switch (random.Next(7))
                {
                    case 0: editor.Insert(pieces[random.Next(pieces.Length)]); break;
                    case 1: editor.Backspace(); break;
                    case 2: editor.Delete(); break;
                    case 3: editor.Left(); break;
                    case 4: editor.Right(); break;
                    // Targets run from -5 to 59, past both ends of a text of at most 50 units.
                    case 5: editor.MoveTo(random.Next(-5, 60)); break;
                    // Selecting everything happens in about one step of seventy, so the text has
                    // time to grow between replacements.
                    default: if (random.Next(10) == 0) { editor.SelectAll(); } break;
                }
                var text = editor.Text;
                Assert.InRange(text.Length, 0, 50);
                Assert.InRange(editor.Caret, 0, text.Length);
                Assert.DoesNotContain('\r', text);
                Assert.DoesNotContain('\t', text);
                if (!multiLine)
                {
                    Assert.DoesNotContain('\n', text);
                }

                var c = editor.Caret;
                Assert.False(c > 0 && c < text.Length && char.IsHighSurrogate(text[c - 1]) && char.IsLowSurrogate(text[c]));
            }
        }
    }
}
