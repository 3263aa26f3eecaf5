/*
 * Feeds TouchTracker a series of touch frames and compares the full list of pointer events it
 * reports with the expected one. One tracker and one event list serve the whole case, because a
 * press, move or release shows only as a difference between successive frames.
 */
using System.Numerics;
using Tirtasona.Desktop.Window;
using Tirtasona.Engine.Input;

namespace Tirtasona.Desktop.Tests.Window;

public sealed class TouchTrackerTests
{
    private static readonly Vector2 A = new(10, 20), B = new(30, 40), C = new(50, 60);

    /// <summary>
    /// Expected pointers are the touch id plus one: id 3 reports as 4. A touch held still adds no
    /// event, an empty frame lifts the remaining touches at their last positions, and of two points
    /// sharing id 2 in one frame only the first counts.
    /// </summary>
    public static TheoryData<(int Id, Vector2 Position)[][], (InputEventKind Kind, int Pointer, Vector2 Position)[]> Frames => new()
    {
        { [[(0, A)], [(0, A)], []], [(InputEventKind.PointerDown, 1, A), (InputEventKind.PointerUp, 1, A)] },
        { [[(0, A)], [(0, B)], [(0, C)], []], [(InputEventKind.PointerDown, 1, A), (InputEventKind.PointerMove, 1, B), (InputEventKind.PointerMove, 1, C), (InputEventKind.PointerUp, 1, C)] },
        { [[(0, A)], [(0, A), (3, B)], [(3, C)], []], [(InputEventKind.PointerDown, 1, A), (InputEventKind.PointerDown, 4, B), (InputEventKind.PointerMove, 4, C), (InputEventKind.PointerUp, 1, A), (InputEventKind.PointerUp, 4, C)] },
        { [[(2, A), (2, B)], []], [(InputEventKind.PointerDown, 3, A), (InputEventKind.PointerUp, 3, A)] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Touch_points_become_pointer_reports((int Id, Vector2 Position)[][] frames, (InputEventKind Kind, int Pointer, Vector2 Position)[] expected)
    {
        var tracker = new TouchTracker();
        var events = new List<InputEvent>();
        foreach (var frame in frames)
        {
            tracker.Update(frame, events);
        }

        Assert.Equal(expected, events.Select(e => (e.Kind, e.PointerId, e.Position)));
    }
}
