using System.Numerics;

namespace Tirtasona.Engine.Input;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
}

/// <summary>
/// One input report, in window pixels (y downwards). The mouse is pointer 0; touches carry their own ids.
/// A held key repeats as further KeyDown reports with <see cref="Repeat"/> set.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    int PointerId = 0,
    Vector2 Position = default,
    float WheelDelta = 0,
    Key Key = Key.None,
    string? Text = null,
    bool Control = false,
    bool Shift = false,
    bool Repeat = false);
