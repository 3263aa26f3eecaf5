using System.Numerics;
using Raylib_cs;
using Tirtasona.Engine.Input;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// Reads raylib's input state after each of its polls and reports what changed as engine input events, in window
/// pixels. raylib keeps one poll's changes, so every poll must be read once: it runs a thousand times a second.
/// </summary>
internal sealed class RaylibInput
{
    private readonly TouchTracker touches = new();
    private readonly List<(int, Vector2)> points = new();
    private readonly List<KeyboardKey> pressed = new();

    // Keys pressed and not yet seen released: only these can repeat or be released, so a poll asks about few keys.
    private readonly List<(Key Key, KeyboardKey Raylib)> down = new();
    private readonly MouseButtonLog? buttons;
    private Vector2? lastMouse;

    /// <param name="buttons">the button's every press and release, where they can be heard; else raylib's state is read</param>
    public RaylibInput(MouseButtonLog? buttons = null)
    {
        this.buttons = buttons;
        // What the first key would build on its way (the key table, the comparers these lists use, the library call only
        // a held key makes) is built now:
        // left to that key it came to some 10 ms, heard as a late first note.
        _ = KeyMap.Find(KeyboardKey.Null);
        _ = Raylib.IsKeyPressedRepeat(KeyboardKey.Null);
        _ = down.Contains(default);
        _ = pressed.Contains(default);
    }

    public void Read(List<InputEvent> into)
    {
        PollMouse(into);
        PollTouches(into);
        PollKeys(into);
        PollText(into);
    }

    private void PollMouse(List<InputEvent> into)
    {
        var position = Raylib.GetMousePosition();
        if (lastMouse is { } last && last != position)
        {
            into.Add(new InputEvent(InputEventKind.PointerMove, 0, position));
        }

        lastMouse = position;
        if (buttons != null)
        {
            buttons.Drain(into, position);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                into.Add(new InputEvent(InputEventKind.PointerDown, 0, position));
            }

            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                into.Add(new InputEvent(InputEventKind.PointerUp, 0, position));
            }
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            into.Add(new InputEvent(InputEventKind.Wheel, 0, position, WheelDelta: wheel));
        }
    }

    private void PollTouches(List<InputEvent> into)
    {
        var count = Raylib.GetTouchPointCount();
        points.Clear();
        for (var i = 0; i < count; i++)
        {
            var position = Raylib.GetTouchPosition(i);
            // The desktop library reports a held left button as touch point 0 as well; the mouse already covers it.
            if (Raylib.IsMouseButtonDown(MouseButton.Left) && position == lastMouse)
            {
                continue;
            }

            points.Add((Raylib.GetTouchPointId(i), position));
        }
        touches.Update(points, into);
    }

    private void PollKeys(List<InputEvent> into)
    {
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        InputEvent Report(InputEventKind kind, Key key, bool repeat = false) => new(kind, Key: key, Control: control, Shift: shift, Repeat: repeat);

        // raylib's queue keeps every press of the poll in order, even a tap released before the poll ended.
        pressed.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            pressed.Add((KeyboardKey)k);
        }

        foreach (var raylibKey in pressed)
        {
            if (KeyMap.Find(raylibKey) is { } key)
            {
                into.Add(Report(InputEventKind.KeyDown, key));
                if (!down.Contains((key, raylibKey)))
                {
                    down.Add((key, raylibKey));
                }
            }
        }
        for (var i = 0; i < down.Count; i++)
        {
            var (key, raylibKey) = down[i];
            var tapped = pressed.Contains(raylibKey);
            if (!tapped && Raylib.IsKeyPressedRepeat(raylibKey))
            {
                into.Add(Report(InputEventKind.KeyDown, key, repeat: true));
            }

            if (!Raylib.IsKeyDown(raylibKey))
            {
                into.Add(Report(InputEventKind.KeyUp, key));
                down.RemoveAt(i--);
            }
        }
    }

    private static void PollText(List<InputEvent> into)
    {
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (TypedText.FromCodepoint(codepoint) is { } text)
            {
                into.Add(new InputEvent(InputEventKind.Text, Text: text));
            }
        }
    }
}
