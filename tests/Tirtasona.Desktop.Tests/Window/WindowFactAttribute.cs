namespace Tirtasona.Desktop.Tests.Window;

/// <summary>A test that needs a real window: skipped, with the reason shown, only where there is no display at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowFixture.HasDisplay) Skip = "no display: DISPLAY is unset (run the tests under xvfb-run)";
    }
}
