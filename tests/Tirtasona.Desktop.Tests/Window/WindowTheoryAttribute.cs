namespace Tirtasona.Desktop.Tests.Window;

/// <summary>A table of cases that needs a real window; skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFixture.HasDisplay) Skip = "no display: DISPLAY is unset (run the tests under xvfb-run)";
    }
}
