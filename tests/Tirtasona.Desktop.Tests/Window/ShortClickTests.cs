/*
 * Checks that a quick press and release of the left button both survive as input events instead of
 * cancelling out. One test feeds MouseButtonLog directly and needs no window. The other sends a
 * fake click through the X server to the shared window and polls the backend until the release
 * comes out. The native functions at the end open, drive and close that second connection to the
 * display.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tirtasona.Desktop.Window;
using Tirtasona.Engine.Input;

namespace Tirtasona.Desktop.Tests.Window;

/// <summary>A tap that the window library reports as a press and a release in one poll, as a touchpad gives it.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class ShortClickTests(WindowFixture window)
{
    /// <summary>
    /// Five records give three events: neither the record for button 1 nor the one with action 2
    /// adds any. The second drain stays empty because the first one took the events out.
    /// </summary>
    [Fact]
    public void The_log_keeps_every_press_and_release_of_the_left_button_in_order()
    {
        var log = new MouseButtonLog();
        log.Record(0, 1);
        log.Record(1, 1);
        log.Record(0, 0);
        log.Record(0, 2);
        log.Record(0, 1);
        var events = new List<InputEvent>();
        log.Drain(events, new Vector2(5, 6));
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp, InputEventKind.PointerDown], events.Select(e => e.Kind));
        Assert.All(events, e => Assert.Equal(new Vector2(5, 6), e.Position));
        events.Clear();
        log.Drain(events, default);
        Assert.Empty(events);
    }

    [WindowFact]
    public void A_press_and_its_release_sent_together_reach_the_game_as_a_click()
    {
        var display = XOpenDisplay(null);
        Assert.NotEqual(0, display);
        try
        {
            var at = Raylib.GetWindowPosition() + new Vector2(200, 150);
            XTestFakeMotionEvent(display, -1, (int)at.X, (int)at.Y, 0);
            XSync(display, 0);
            var events = new List<InputEvent>();
            // Takes in the pointer motion and earlier input, so that the list starts empty for the
            // click.
            window.Backend.PollInput(events);
            events.Clear();

            // Press and release are both queued before the sync, so the window can find them in a
            // single poll.
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XSync(display, 0);
            // Delivery takes an unknown time, so it polls up to 50 times. A lost release then
            // fails the assertion below instead of hanging.
            for (var i = 0; i < 50 && !events.Any(e => e.Kind == InputEventKind.PointerUp); i++)
            {
                window.Backend.PollInput(events);
                Thread.Yield();
            }

            Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp],
                events.Where(e => e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp).Select(e => e.Kind));
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
