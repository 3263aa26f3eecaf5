using System.Numerics;
using Tirtasona.Engine.Input;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// Every change of the left mouse button in the order the window library saw it. raylib keeps only the button's
/// state at the end of a poll, so a press released within the same poll (a touchpad's tap) would leave no trace;
/// the log keeps both halves.
/// </summary>
internal sealed class MouseButtonLog
{
    private const int LeftButton = 0;
    private readonly bool[] changes = new bool[32];
    private int count;

    /// <summary>One report of the window library: button, and 1 for a press or 0 for a release.</summary>
    public void Record(int button, int action)
    {
        if (button == LeftButton && action is 0 or 1 && count < changes.Length)
        {
            changes[count++] = action == 1;
        }
    }

    /// <summary>The presses and releases since the last call, as pointer events at the pointer's position.</summary>
    public void Drain(List<InputEvent> into, Vector2 position)
    {
        for (var i = 0; i < count; i++)
        {
            into.Add(new InputEvent(changes[i] ? InputEventKind.PointerDown : InputEventKind.PointerUp, 0, position));
        }

        count = 0;
    }
}
