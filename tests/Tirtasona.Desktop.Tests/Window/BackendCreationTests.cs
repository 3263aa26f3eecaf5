/*
 * Checks that opening a window is refused with a readable reason when fonts are missing, a window
 * is already open or the display is unusable, and that raylib's log lines are filtered by level.
 * The class belongs to the window collection, whose tests xUnit runs one after another, so a
 * changed DISPLAY does not meet another test of that collection.
 */
using Tirtasona.Desktop.Window;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Desktop.Tests.Window;

/// <summary>Opening the window fails with a reason, never a crash. These touch DISPLAY, so they run with the window tests.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackendCreationTests(WindowFixture window)
{
    [Fact]
    public void Missing_fonts_are_named()
    {
        var empty = Directory.CreateTempSubdirectory("tirtasona-nofonts-").FullName;
        try
        {
            Assert.Null(RaylibBackend.TryCreate(empty, new Log(console: false), out var error));
            // Both faces must be named, so the check may not stop at the first missing file.
            Assert.Contains("Lato-Regular.ttf", error);
            Assert.Contains("EBGaramond12-Regular.ttf", error);
        }
        finally
        {
            // A non-recursive delete throws if the failed attempt left anything in the folder.
            Directory.Delete(empty);
        }
    }

    [WindowFact]
    public void Only_one_window_opens_per_process()
    {
        Assert.True(window.Backend.HasWindow);
        Assert.Null(RaylibBackend.TryCreate(window.FontsFolder, window.Log, out var error));
        Assert.Contains("already open", error);
    }

    [WindowFact]
    public void Raylibs_errors_reach_the_programs_log_and_its_later_warnings_do_not()
    {
        Raylib_cs.Raylib.TraceLog(Raylib_cs.TraceLogLevel.Error, "probe 42");
        // Sent after the error, whose arrival shows that the log was connected when the warning
        // was dropped.
        Raylib_cs.Raylib.TraceLog(Raylib_cs.TraceLogLevel.Warning, "probe 43");
        Assert.Contains(window.Log.Lines, l => l is { Level: LogLevel.Error, Text: "raylib: probe 42" });
        Assert.DoesNotContain(window.Log.Lines, l => l.Text == "raylib: probe 43");
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4093", "cannot be opened")]
    public void An_unusable_display_is_reported_before_raylib_touches_it(string? display, string reason)
    {
        // DISPLAY belongs to the whole process, so it is put back even when the assert throws; a
        // saved null removes the variable again.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Assert.Contains(reason, X11Display.Problem());
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
