namespace Tirtasona.Audio.ByPass;

/// <summary>One live stream of a sound source.</summary>
public sealed class Stream
{
    public int StreamId;
    public float CurrentVolume;
    public bool isFading;

    public Stream(int streamId, float currentVolume)
    {
        StreamId = streamId;
        CurrentVolume = currentVolume;
    }
}
