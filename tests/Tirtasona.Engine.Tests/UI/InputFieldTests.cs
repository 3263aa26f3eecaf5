/*
 * Drives an InputField the way a player would, with clicks, typed text, keys and the clipboard
 * sent through a running host, and checks its text, caret and events. Each test makes its own
 * Fixture, which places one field in the window's centre and clicks it, so tests begin with an
 * empty, focused field. The fixture's two lists collect what the field reports, and they show both
 * that an event came and that none came when nothing changed.
 */
using Tirtasona.Engine.Input;
using Tirtasona.Engine.UI;

namespace Tirtasona.Engine.Tests.UI;

[Collection("GameHost")]
public sealed class InputFieldTests
{
    /// <summary>
    /// Owns the harness and must be disposed by the test, since the game host behind it is static.
    /// The default limit of 0 means no limit: a test below types 200 characters with it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture(bool multiLine = false, int limit = 0)
        {
            Ui = new UiHarness(root =>
            {
                Field = UiHarness.Place(root, "ChatInput", 0, 0, 400, multiLine ? 200 : 50).AddComponent(new InputField
                {
                    MultiLine = multiLine,
                    CharacterLimit = limit,
                    Placeholder = "Tulis pesan...",
                });
            });
            // Listeners are attached before the click and any typing, so the lists hold every
            // change a test causes.
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnSubmit.AddListener(Submits.Add);
            Ui.Click(Ui.At(Field.SceneObject));
        }

        public UiHarness Ui { get; }
        public InputField Field { get; private set; } = null!;
        public List<string> Changes { get; } = new();
        public List<string> Submits { get; } = new();

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Click_focuses_and_typing_fills_the_field()
    {
        using var f = new Fixture();
        Assert.True(f.Field.IsFocused);
        f.Ui.Type("Ha");
        f.Ui.Type("lo");
        Assert.Equal("Halo", f.Field.Text);
        // One event per piece of typed text, each carrying the whole text so far and not just the
        // addition.
        Assert.Equal(["Ha", "Halo"], f.Changes);
    }

    [Fact]
    public void Keys_that_type_do_not_reach_the_game_while_focused()
    {
        using var f = new Fixture();
        // Injected as a bare key press with no text. The held state is read only after a step,
        // since that is when the host handles injected events.
        f.Ui.Host.Inject(new InputEvent(InputEventKind.KeyDown, Key: Key.A));
        f.Ui.Step();
        Assert.False(f.Ui.Host.Events.Keyboard.IsHeld(Key.A));

        // The field spans x 440 to 840 around the centre, so this corner lies outside it and the
        // click takes focus away. The key pressed next then reaches the game, which shows that
        // focus was what held back the first one.
        f.Ui.Click(new System.Numerics.Vector2(5, 5));
        Assert.False(f.Field.IsFocused);
        f.Ui.Host.Inject(new InputEvent(InputEventKind.KeyDown, Key: Key.S));
        f.Ui.Step();
        Assert.True(f.Ui.Host.Events.Keyboard.IsHeld(Key.S));
    }

    [Fact]
    public void The_limit_holds_for_typing_pasting_and_setting()
    {
        using var f = new Fixture(limit: 5);
        f.Ui.Type("abcdefgh");
        Assert.Equal("abcde", f.Field.Text);
        f.Ui.Type("x");
        // The cut text was reported once, and typing "x" into a full field reports nothing.
        Assert.Equal(["abcde"], f.Changes);

        // Deleting two characters from the start leaves "cde", so there is room for two of the six
        // pasted ones: "12" goes in at the caret and the rest is dropped.
        f.Ui.Key(Key.Home);
        f.Ui.Key(Key.Delete);
        f.Ui.Key(Key.Delete);
        f.Ui.Backend.SetClipboard("123456");
        f.Ui.Key(Key.V, control: true);
        Assert.Equal("12cde", f.Field.Text);

        f.Field.Text = "panjang sekali";
        Assert.Equal("panja", f.Field.Text);
    }

    [Fact]
    public void Backspace_at_the_start_changes_nothing()
    {
        using var f = new Fixture();
        f.Ui.Type("ab");
        // Two steps left bring the caret from 2 to 0, where Backspace has nothing to remove and
        // must not report a change either.
        f.Ui.Key(Key.Left);
        f.Ui.Key(Key.Left);
        f.Ui.Key(Key.Backspace);
        Assert.Equal("ab", f.Field.Text);
        f.Ui.Key(Key.End);
        f.Ui.Key(Key.Backspace);
        Assert.Equal("a", f.Field.Text);
        Assert.Equal(["ab", "a"], f.Changes);
    }

    /// <summary>
    /// Enter breaks the line only in a multi-line field without Control; the other three cases
    /// submit. Submitting neither clears the field nor takes its focus, as the "b" typed afterwards
    /// still lands behind the "a".
    /// </summary>
    [Theory]
    [InlineData(false, false, "ab", 1)]
    [InlineData(false, true, "ab", 1)]
    [InlineData(true, false, "a\nb", 0)]
    [InlineData(true, true, "ab", 1)]
    public void Enter_breaks_or_submits(bool multiLine, bool control, string text, int submits)
    {
        using var f = new Fixture(multiLine);
        f.Ui.Type("a");
        f.Ui.Key(Key.Enter, control);
        f.Ui.Type("b");
        Assert.Equal(text, f.Field.Text);
        Assert.Equal(submits, f.Submits.Count);
        if (submits > 0)
        {
            // The submitted text is the one at the moment of Enter, before "b" was typed.
            Assert.Equal("a", f.Submits[0]);
        }
    }

    /// <summary>
    /// A single-line field drops the breaks without putting spaces in their place. A multi-line one
    /// turns both "\r\n" and a lone "\r" into "\n".
    /// </summary>
    [Theory]
    [InlineData(false, "satu\r\ndua\ntiga", "satuduatiga")]
    [InlineData(true, "satu\r\ndua\rtiga", "satu\ndua\ntiga")]
    public void Paste_keeps_line_breaks_only_in_multi_line(bool multiLine, string clipboard, string expected)
    {
        using var f = new Fixture(multiLine);
        f.Ui.Backend.SetClipboard(clipboard);
        f.Ui.Key(Key.V, control: true);
        Assert.Equal(expected, f.Field.Text);
        // The caret follows the text as inserted, not as copied: in the second case the clipboard
        // has 14 characters but the caret ends at 13.
        Assert.Equal(expected.Length, f.Field.CaretPosition);
    }

    [Fact]
    public void Click_places_the_caret_and_up_down_move_between_lines()
    {
        using var f = new Fixture(multiLine: true);
        f.Ui.Type("abc");
        f.Ui.Key(Key.Enter);
        f.Ui.Type("defgh");
        // The caret is at column 5, but "abc" has only three characters, so it stops at that
        // line's end.
        f.Ui.Key(Key.Up);
        f.Ui.Type("X");
        Assert.Equal("abcX\ndefgh", f.Field.Text);
        // After typing "X" the caret is at column 4, and Down keeps that column: "Y" lands between
        // "g" and "h", not at the earlier column 5.
        f.Ui.Key(Key.Down);
        f.Ui.Type("Y");
        Assert.Equal("abcX\ndefgYh", f.Field.Text);

        // The top-left corner of the field is the start of the first line.
        f.Ui.Click(f.Ui.At(f.Field.SceneObject, 0, 0));
        f.Ui.Type("Z");
        Assert.Equal("ZabcX\ndefgYh", f.Field.Text);
    }

    [Fact]
    public void The_caret_blinks_on_game_time_shows_after_each_edit_and_stays_shown_once_left_alone()
    {
        using var f = new Fixture();
        Assert.True(f.Field.CaretVisible);
        // The checks come about 0.6, 1.1 and 1.55 seconds after the click and expect hidden,
        // shown, hidden, which fits phases of half a second.
        f.Ui.Step(0.3f);
        f.Ui.Step(0.3f);
        Assert.False(f.Field.CaretVisible);
        f.Ui.Step(0.5f);
        Assert.True(f.Field.CaretVisible);
        f.Ui.Step(0.45f);
        Assert.False(f.Field.CaretVisible);
        f.Ui.Type("a");
        Assert.True(f.Field.CaretVisible);

        // Left alone past the blinking spell, the caret stays shown, so the field no longer changes the screen.
        f.Ui.Step(f.Field.BlinkSeconds + 0.7f);
        // Forty steps of 0.05 cover two seconds, enough for a caret that still blinked to be
        // caught hidden. ToArray runs the steps here, before the checks.
        var shown = Enumerable.Range(0, 40).Select(_ =>
        {
            f.Ui.Step(0.05f);
            return f.Field.CaretVisible;
        }).ToArray();
        Assert.All(shown, Assert.True);
        // An edit starts the blinking again, so 0.6 seconds later the caret is hidden once more.
        f.Ui.Type("b");
        f.Ui.Step(0.6f);
        Assert.False(f.Field.CaretVisible);
    }

    [Fact]
    public void A_long_single_line_scrolls_to_keep_the_caret_in_view()
    {
        using var f = new Fixture();
        var longText = new string('w', 200);
        f.Ui.Type(longText);
        // Scrolled to the end, the field's right edge shows the last characters.
        f.Ui.Click(f.Ui.At(f.Field.SceneObject, 0.97f));
        // A range is used because the exact character under the click depends on glyph widths.
        // Without scrolling, the click would land far before the 195th character.
        Assert.InRange(f.Field.CaretPosition, 195, 200);

        // Home must scroll the view back too; otherwise a click near the left edge would hit a
        // character from the middle of the text.
        f.Ui.Key(Key.Home);
        f.Ui.Click(f.Ui.At(f.Field.SceneObject, 0.1f));
        Assert.InRange(f.Field.CaretPosition, 0, 5);
    }

    [Fact]
    public void Many_lines_scroll_down_to_the_caret()
    {
        using var f = new Fixture(multiLine: true);
        // Two-digit numbers give every numbered line the same nine characters, break included, so
        // the start of line n is simply 9 × n.
        f.Ui.Type(string.Join("", Enumerable.Range(0, 20).Select(i => $"baris {i:00}\n")) + "akhir");
        // Six and a quarter lines fit: the field's bottom shows the last line, and a quarter of the way down
        // lies the line five above it.
        f.Ui.Click(f.Ui.At(f.Field.SceneObject, 0.02f, 0.93f));
        // The click is near the left edge, so the caret goes to the start of "akhir", at 185 − 5 =
        // 180.
        Assert.Equal(f.Field.Text.Length - "akhir".Length, f.Field.CaretPosition);
        f.Ui.Click(f.Ui.At(f.Field.SceneObject, 0.02f, 0.2f));
        Assert.Equal(15 * "baris 00\n".Length, f.Field.CaretPosition);
    }
}
