namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Told on the audio thread, once per stream, when the buffer holding its first sample has been
/// mixed. Used to measure play-to-output latency; implementations must not allocate or block.
/// </summary>
public interface IVoiceStartProbe
{
    void Started(int streamId, long stopwatchTimestamp);
}
