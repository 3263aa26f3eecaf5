/*
 * Exercises the real window through the shared fixture: resizing, full screen, a frame handed over
 * for rendering, and a screenshot that cannot be saved. Most checks draw a frame, have it written
 * as a PNG and read pixels back through Picture. The window outlives each test, so the resize and
 * full-screen tests return it to the state in which others expect it.
 */
using Raylib_cs;
using Tirtasona.Engine.Rendering;
using Color = Tirtasona.Engine.Rendering.Color;

namespace Tirtasona.Desktop.Tests.Window;

/// <summary>The window itself: its size as the game sees it, and screenshots that cannot be written.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibBackendTests(WindowFixture window)
{
    [WindowFact]
    public void Resized_window_is_measured_drawn_and_captured_at_its_new_size()
    {
        try
        {
            Raylib.SetWindowSize(1024, 576);
            // A new size may take some frames to arrive, so up to three empty ones are drawn,
            // stopping once the width is seen.
            for (var i = 0; i < 3 && window.Backend.WindowSize.X != 1024; i++)
            {
                window.Capture(_ => { });
            }

            Assert.Equal(new System.Numerics.Vector2(1024, 576), window.Backend.WindowSize);

            // The rectangle ends exactly at the new corner (1000 + 24 = 1024, 550 + 26 = 576), so
            // a frame still laid out for the old size would put it elsewhere.
            var shot = window.Capture(r => r.FillRect(new RectF(1000, 550, 24, 26), Color.Hex("#E02020")), Color.Hex("#182028"));
            Assert.Equal((1024, 576), (shot.Width, shot.Height));
            Assert.True(shot.Is(1010, 560, "#E02020"), "bottom-right corner drawn at the new size");
            Assert.True(shot.Is(990, 560, "#182028"));
        }
        finally
        {
            // Other tests share this window and use coordinates laid out for 1280 by 720, so the
            // size is restored even after a failed assert.
            Raylib.SetWindowSize(1280, 720);
            for (var i = 0; i < 3 && window.Backend.WindowSize.X != 1280; i++)
            {
                window.Capture(_ => { });
            }
        }
    }

    [WindowFact]
    public void F11_reported_to_the_game_toggles_the_windows_full_screen_and_back()
    {
        // Compares with the state it finds, so the test works whether or not the window starts in
        // full screen.
        var before = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        void PressF11()
        {
            window.Host.Inject(new Tirtasona.Engine.Input.InputEvent(Tirtasona.Engine.Input.InputEventKind.KeyDown, Key: Tirtasona.Engine.Input.Key.F11));
            // The key is released again, so that the second call is a new press and not a held
            // key.
            window.Host.Inject(new Tirtasona.Engine.Input.InputEvent(Tirtasona.Engine.Input.InputEventKind.KeyUp, Key: Tirtasona.Engine.Input.Key.F11));
            window.Host.Step(1f / 60);
        }

        PressF11();
        Assert.NotEqual(before, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
        PressF11();
        Assert.Equal(before, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
    }

    [WindowFact]
    public void A_submitted_frame_gives_the_main_thread_back_while_it_renders_and_is_shown_whole()
    {
        var path = Path.Combine(window.Folder, "submitted.png");
        // Requested before the frame begins, so that this frame is the one captured.
        Assert.True(window.Backend.RequestScreenshot(path));
        var renderer = window.Backend.BeginFrame(Color.Black)!;
        // Two hundred faint full-window layers: far more than a quarter millisecond of work in software.
        for (var i = 0; i < 200; i++)
        {
            renderer.FillRect(new RectF(0, 0, 1280, 720), Color.Hex("#2040E0").WithAlpha(0.02f));
        }

        // Opaque and drawn last, so its colour in the picture shows that the commands were carried
        // out to the end.
        renderer.FillRect(new RectF(0, 0, 50, 50), Color.Hex("#20E020"));
        window.Backend.SubmitFrame();
        var handedBack = 0;
        // Waits for the submitted frame and runs the callback meanwhile. The count is checked only
        // where rendering happens beside the main thread, as there is otherwise nothing to wait
        // for.
        window.Backend.EndFrame(() => handedBack++);

        var shot = Picture.Load(path);
        Assert.True(shot.Is(10, 10, "#20E020"), "the last rectangle, drawn after the layers");
        // In exact arithmetic 200 layers at alpha 0.02 cover about 98 percent of the black; the
        // check asks only that the colour has clearly left black, beyond the tolerance of Is.
        Assert.False(shot.Is(640, 360, "#000000"), "the layers");
        if (window.Backend.RendersBesideMainThread)
        {
            Assert.True(handedBack > 0, "the wait for the renderer handed back to the main thread");
        }
    }

    [WindowFact]
    public void Screenshot_that_cannot_be_written_is_logged_and_the_frame_goes_on()
    {
        var blocker = Path.Combine(window.Folder, "not-a-folder");
        // A plain file where the path needs a folder makes the write fail whatever rights the user
        // has.
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "shot.png");

        Assert.True(window.Backend.RequestScreenshot(path));
        window.Backend.BeginFrame(Color.Black);
        window.Backend.EndFrame();

        Assert.Contains(window.Log.Lines, l => l.Level == Tirtasona.Engine.Platform.LogLevel.Error && l.Text.Contains(path));
        Assert.False(File.Exists(path));
        // A full capture afterwards shows that the failed request did not block the next one.
        Assert.True(window.Capture(r => r.FillRect(new RectF(0, 0, 50, 50), Color.White)).Is(10, 10, "#FFFFFF"), "later screenshots still work");
    }
}
