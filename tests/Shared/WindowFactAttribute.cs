namespace Tirtasona.TestSupport;

/// <summary>A test that needs a real window: skipped, with the reason shown, only where there is no display at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available)
        {
            Skip = Display.Missing;
        }
    }
}
