namespace Tirtasona.Engine.Timing;

/// <summary>The frame time of a display that does not say its rate, and of headless runs by default.</summary>
public static class FrameRate
{
    public const double DefaultSeconds = 1.0 / 60;
}
