using System.Numerics;
using Tirtasona.Engine.Input;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// Turns the touch points seen at each poll into pointer reports: a new point goes down, a moved one moves,
/// a vanished one goes up where it was last seen. Touch ids become pointer ids 1 and up (0 is the mouse).
/// </summary>
internal sealed class TouchTracker
{
    private Dictionary<int, Vector2> held = new();
    private Dictionary<int, Vector2> seen = new();

    public static int PointerId(int touchId) => touchId + 1;

    public void Update(IEnumerable<(int Id, Vector2 Position)> points, List<InputEvent> into)
    {
        var now = seen;
        now.Clear();
        foreach (var (id, position) in points)
        {
            if (!now.TryAdd(id, position))
            {
                continue;
            }

            if (!held.TryGetValue(id, out var last))
            {
                into.Add(new InputEvent(InputEventKind.PointerDown, PointerId(id), position));
            }
            else if (last != position)
            {
                into.Add(new InputEvent(InputEventKind.PointerMove, PointerId(id), position));
            }
        }
        foreach (var (id, last) in held)
        {
            if (!now.ContainsKey(id))
            {
                into.Add(new InputEvent(InputEventKind.PointerUp, PointerId(id), last));
            }
        }

        (held, seen) = (now, held);
    }
}
