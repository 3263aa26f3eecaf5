namespace Tirtasona.Desktop.Audio;

/// <summary>One request from the main thread to the audio thread; a value type, so posting allocates nothing.</summary>
internal struct MixerCommand
{
    public MixerCommandKind Kind;
    public int StreamId;
    public int Owner;
    public SoundClip? Clip;
    public float Left;
    public float Right;
    public int Loop;
    public float Rate;

    /// <summary>The sample heard first (a play) or last (a stop) on the output's clock; 0 for at once.</summary>
    public long At;

    /// <summary>A timed stop's fade, in frames.</summary>
    public int FadeFrames;
}
