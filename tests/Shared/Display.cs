namespace Tirtasona.TestSupport;

/// <summary>Whether this run has a display to open windows on (CI provides one with xvfb-run).</summary>
public static class Display
{
    public const string Missing = "no display: DISPLAY is unset (run the tests under xvfb-run)";

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
