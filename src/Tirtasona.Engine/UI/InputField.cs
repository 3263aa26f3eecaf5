using System.Numerics;
using Tirtasona.Engine.Events;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;

namespace Tirtasona.Engine.UI;

/// <summary>
/// A text field: single-line (Enter submits, the text scrolls sideways) or multi-line (Enter breaks the line,
/// Ctrl+Enter submits, the text wraps and scrolls down). Takes focus on a press; the caret blinks on game time.
/// </summary>
public sealed class InputField : Graphic, IFocusable, IPointerDownHandler, Automation.ITextValue
{
    private const float CaretWidth = 2f;
    private readonly TextEditor editor = new();
    private List<TextRange> lines = [new(0, 0)];
    /// <summary>
    /// What the cached lines were computed from; RefreshLines wraps again when one of these values
    /// differs.
    /// </summary>
    private (string text, float width, float size, FontStyle font)? linesKey;
    private double blinkFrom;
    private float scrollX;
    private float scrollY;

    public EventList<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text on Enter (single-line) or Ctrl+Enter (multi-line).</summary>
    public EventList<string> OnSubmit { get; } = new();

    /// <summary>The text; setting it applies the limit and line rules and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => editor.Text;
        // Bypasses Edit, so the blink is not restarted, and the scroll offset catches up at the
        // next Draw.
        set
        {
            var old = editor.Text;
            editor.SetText(value);
            Changed(old);
        }
    }

    public string Placeholder { get; set; } = "";

    public string DisplayText => Text;

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get => editor.CharacterLimit; set => editor.CharacterLimit = value; }

    public bool MultiLine { get => editor.MultiLine; set => editor.MultiLine = value; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused { get; private set; }

    public int CaretPosition => editor.Caret;

    /// <summary>Font size in layout units.</summary>
    public float FontSize { get; set; } = 24;

    public FontStyle Font { get; set; } = FontStyle.Regular;
    public float LineSpacing { get; set; } = 1.2f;
    public float Padding { get; set; } = 10;
    public float CornerRadius { get; set; } = 6;
    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.45f);
    public Color SelectionColor { get; set; } = new(0.55f, 0.7f, 1f, 0.6f);
    public Color FocusOutlineColor { get; set; } = new(0.95f, 0.7f, 0.2f);
    public float FocusOutlineWidth { get; set; } = 2;

    /// <summary>Seconds the caret stays shown, then hidden.</summary>
    public float BlinkInterval { get; set; } = 0.5f;

    /// <summary>
    /// Seconds after the last edit or focus that the caret blinks; then it stays shown, so a field left alone does not
    /// redraw the screen twice a second.
    /// </summary>
    public float BlinkSeconds { get; set; } = 10f;

    /// <summary>Whether the caret is drawn now: only while focused, on for one interval after every edit, then blinking, then on.</summary>
    public bool CaretVisible
    {
        get
        {
            var since = Host.Time - blinkFrom;
            return IsFocused && Interactable && (since >= BlinkSeconds || since % (2 * BlinkInterval) < BlinkInterval);
        }
    }

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => editor.SetText(value);

    public void OnFocus()
    {
        IsFocused = true;
        // Starts a new blink period, so the caret shows at once on focus.
        blinkFrom = Host.Time;
    }

    public void OnBlur() => IsFocused = false;

    /// <summary>Selects the whole text, so that what is typed next replaces it.</summary>
    public void SelectAll() => editor.SelectAll();

    public void OnText(string text)
    {
        if (!Interactable)
        {
            return;
        }

        Edit(() => editor.Insert(text));
    }

    public bool OnKey(InputEvent key)
    {
        if (!Interactable)
        {
            return false;
        }

        switch (key.Key)
        {
            case ActionKeys.Confirm when MultiLine && !key.Control:
                Edit(() => editor.Insert("\n"));
                return true;
            case ActionKeys.Confirm:
                OnSubmit.Invoke(Text);
                return true;
            case Key.Backspace: Edit(editor.Backspace); return true;
            case Key.Delete: Edit(editor.Delete); return true;
            case Key.Left: Edit(editor.Left); return true;
            case Key.Right: Edit(editor.Right); return true;
            case Key.Home: Edit(() => editor.MoveTo(MultiLine ? CurrentLine().Start : 0)); return true;
            case Key.End: Edit(() => editor.MoveTo(MultiLine ? CurrentLine().End : Text.Length)); return true;
            case Key.Up when MultiLine: Edit(() => MoveLines(-1)); return true;
            case Key.Down when MultiLine: Edit(() => MoveLines(1)); return true;
            case Key.V when key.Control: Edit(() => editor.Insert(Host.Backend.GetClipboard() ?? "")); return true;
            case Key.A when key.Control: editor.SelectAll(); return true;
            case Key.Tab: FocusNext(key.Shift ? -1 : 1); return true;
            // Keys that type characters arrive again as text; the game must not play them as well.
            case >= Key.A and <= Key.D9 or Key.Space: return true;
            default: return false;
        }
    }

    /// <summary>
    /// Tab moves typing to the next field shown (Shift+Tab the one before), round the end, within this field's panel
    /// (the nearest one that focuses its first field), or the scene outside panels.
    /// </summary>
    private void FocusNext(int step)
    {
        var panel = SceneObject.Parent;
        while (panel != null && panel.GetComponent<FocusFirstField>() == null)
        {
            panel = panel.Parent;
        }

        var objects = panel?.SelfAndDescendants() ?? SceneObject.Scene?.AllObjects() ?? [];
        var fields = objects.SelectMany(o => o.GetComponents<InputField>()).Where(f => f.IsActiveAndEnabled && f.Interactable).ToList();
        var at = fields.IndexOf(this);
        if (fields.Count > 1 && at >= 0)
        {
            Host.Events.SetFocus(fields[(at + step + fields.Count) % fields.Count]);
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Interactable)
        {
            return;
        }

        Edit(() => editor.MoveTo(IndexAt(e.CanvasPosition)));
    }

    public override void Draw(DrawContext ctx, RectF screenRect)
    {
        var r = ctx.Renderer;
        var scale = ctx.Scale;
        var background = DrawColor(ctx);
        if (CornerRadius > 0)
        {
            r.FillRoundedRect(screenRect, CornerRadius * scale, background);
        }
        else
        {
            r.FillRect(screenRect, background);
        }

        if (IsFocused && FocusOutlineWidth > 0)
        {
            r.StrokeRoundedRect(screenRect, CornerRadius * scale, FocusOutlineWidth * scale, FocusOutlineColor.WithAlpha(FocusOutlineColor.A * ctx.Alpha));
        }

        // This rectangle is in window pixels, while the one from Layout is in layout units; mixing
        // them up would misplace text whenever the scale is not 1.
        var inner = screenRect.Inset(Padding * scale);
        var layout = Layout();
        // Must come before the drawing below: it also refreshes the line ranges, and it picks up
        // text or size changes that did not pass through Edit.
        KeepCaretInView();
        r.PushClip(inner);
        var origin = new Vector2(inner.X, inner.Y + TextTop(layout) * scale);
        var size = FontSize * scale;
        if (Text.Length == 0)
        {
            if (Placeholder.Length > 0)
            {
                r.DrawText(Font, Placeholder, origin + new Vector2(0, LineOffset() * scale), size, Faded(PlaceholderColor, ctx));
            }
        }
        else
        {
            // Drawn before the text, so that the highlight lies behind the letters.
            DrawSelection(r, origin, scale, ctx);
            for (var i = 0; i < lines.Count; i++)
            {
                var p = origin + new Vector2(-scrollX, i * LineHeight - scrollY + LineOffset()) * scale;
                r.DrawText(Font, Text.Substring(lines[i].Start, lines[i].Length), p, size, Faded(TextColor, ctx));
            }
        }
        if (CaretVisible)
        {
            var c = CaretPoint();
            var top = origin + new Vector2(c.X - scrollX, c.Y - scrollY + LineOffset()) * scale;
            r.FillRect(new RectF(top.X, top.Y, CaretWidth * scale, size), Faded(TextColor, ctx));
        }
        r.PopClip();
    }

    private float LineHeight => FontSize * LineSpacing;

    /// <summary>
    /// Half the spare line height, which centres the text in its line: size 24 with spacing 1.2
    /// gives a line of 28.8 and an offset of 2.4.
    /// </summary>
    private float LineOffset() => (LineHeight - FontSize) / 2;

    private static Color Faded(Color c, DrawContext ctx) => c.WithAlpha(c.A * ctx.Alpha);

    private ITextMeasurer Measurer => Host.Backend.Text;

    /// <summary>
    /// Width in layout units at the unscaled font size; an empty or reversed range is 0, which
    /// CaretPoint relies on.
    /// </summary>
    private float Measure(int start, int end) => end <= start ? 0 : Measurer.MeasureText(Font, Text[start..end], FontSize).X;

    /// <summary>The inner area of the field in layout units.</summary>
    private RectF Layout() => Rect.WorldRect.Inset(Padding);

    /// <summary>Where the first line starts below the inner top: a single line sits in the middle.</summary>
    private float TextTop(RectF inner) => MultiLine ? 0 : (inner.Height - LineHeight) / 2;

    /// <summary>
    /// The old text is taken before the change, so a pure caret move raises no event. Scrolling
    /// comes last, so it also takes in whatever a value handler did to the text.
    /// </summary>
    private void Edit(Action change)
    {
        var old = Text;
        change();
        blinkFrom = Host.Time;
        Changed(old);
        KeepCaretInView();
    }

    private void Changed(string old)
    {
        if (old != Text)
        {
            OnValueChanged.Invoke(Text);
        }
    }

    private void RefreshLines(float width)
    {
        var key = (Text, width, FontSize, Font);
        if (linesKey == key)
        {
            return;
        }

        linesKey = key;
        // Padding can exceed the field's size, so the wrapping width is held to at least 1.
        lines = MultiLine ? TextLayout.WrapRanges(Measurer, Font, Text, FontSize, Math.Max(1, width)) : [new TextRange(0, Text.Length)];
    }

    private int LineOf(int index)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            if (index <= lines[i].End && (i + 1 == lines.Count || index < lines[i + 1].Start))
            {
                return i;
            }
        }

        return lines.Count - 1;
    }

    private TextRange CurrentLine()
    {
        RefreshLines(Layout().Width);
        return lines[LineOf(editor.Caret)];
    }

    /// <summary>The caret's top-left in layout units from the first line's start, before scrolling.</summary>
    private Vector2 CaretPoint()
    {
        RefreshLines(Layout().Width);
        var line = LineOf(editor.Caret);
        var start = lines[line].Start;
        // The caret may lie past the end of its line's range, so it is measured no further than
        // that end.
        return new Vector2(Measure(start, Math.Min(editor.Caret, lines[line].End)), line * LineHeight);
    }

    private void MoveLines(int delta)
    {
        // The column is taken afresh from the caret on each move, so passing through a short line
        // loses the earlier column. CaretPoint also refreshes the lines used below.
        var point = CaretPoint();
        var target = Math.Clamp(LineOf(editor.Caret) + delta, 0, lines.Count - 1);
        editor.MoveTo(NearestInLine(lines[target], point.X));
    }

    private int NearestInLine(TextRange line, float x)
    {
        var best = line.Start;
        var bestDistance = float.MaxValue;
        // Tries each caret stop, both ends included, by measuring the text before it. A tie keeps
        // the earlier stop: with stops at 0, 10 and 20, x = 15 gives the second and x = 16 the
        // third.
        for (var i = line.Start; i <= line.End; i++)
        {
            var distance = Math.Abs(Measure(line.Start, i) - x);
            if (distance >= bestDistance)
            {
                continue;
            }

            best = i;
            bestDistance = distance;
        }
        return best;
    }

    private int IndexAt(Vector2 canvas)
    {
        var inner = Layout();
        RefreshLines(inner.Width);
        var x = canvas.X - inner.X + scrollX;
        // Canvas y grows upwards, so subtracting from the top edge gives the distance down; adding
        // the scroll undoes what Draw subtracts.
        var y = inner.YMax - canvas.Y - TextTop(inner) + scrollY;
        var line = Math.Clamp((int)MathF.Floor(y / LineHeight), 0, lines.Count - 1);
        return NearestInLine(lines[line], x);
    }

    private void KeepCaretInView()
    {
        var inner = Layout();
        var caret = CaretPoint();
        if (MultiLine)
        {
            scrollX = 0;
            scrollY = Reveal(scrollY, caret.Y, LineHeight, inner.Height, lines.Count * LineHeight);
        }
        else
        {
            scrollY = 0;
            // The caret's width is added to the content, so that a caret after the last character
            // can still be scrolled into view.
            scrollX = Reveal(scrollX, caret.X, CaretWidth, inner.Width, Measure(0, Text.Length) + CaretWidth);
        }
    }

    /// <summary>The least change of a scroll offset that shows [position, position + extent], kept within the content.</summary>
    private static float Reveal(float scroll, float position, float extent, float view, float total)
    {
        // With a view of 100, scroll 0, position 150 and extent 2, the end at 152 is out of view
        // and the scroll becomes 52.
        if (position + extent > scroll + view)
        {
            scroll = position + extent - view;
        }

        // Checked second, so the start wins when the extent is larger than the view.
        if (position < scroll)
        {
            scroll = position;
        }

        // Pulls the scroll back when the content has shrunk; content smaller than the view makes
        // the upper limit negative, and the result is 0.
        return Math.Max(0, Math.Min(scroll, total - view));
    }

    private void DrawSelection(IRenderer r, Vector2 origin, float scale, DrawContext ctx)
    {
        if (!IsFocused || !editor.HasSelection)
        {
            return;
        }

        var selection = editor.Selection;
        for (var i = 0; i < lines.Count; i++)
        {
            int from = Math.Max(selection.Start, lines[i].Start), to = Math.Min(selection.End, lines[i].End);
            if (to <= from)
            {
                continue;
            }

            var x0 = Measure(lines[i].Start, from);
            var x1 = Measure(lines[i].Start, to);
            // Leaves out LineOffset, unlike the text, so the highlight fills the whole line height
            // and neighbouring lines join without gaps.
            var top = origin + new Vector2(x0 - scrollX, i * LineHeight - scrollY) * scale;
            r.FillRect(new RectF(top.X, top.Y, (x1 - x0) * scale, LineHeight * scale), Faded(SelectionColor, ctx));
        }
    }
}
