namespace Tirtasona.Engine.Audio;

/// <summary>The rates a sound may be played at: an octave either way, which resampling keeps clean.</summary>
public static class PlaybackRate
{
    public const float Min = 0.5f;
    public const float Max = 2f;
}
