namespace Tirtasona.Desktop.Audio;

/// <summary>A decoded sound: mono samples at the mixer's rate.</summary>
public sealed class SoundClip
{
    /// <param name="samples">Mono samples at <see cref="Mixer.SampleRate"/>; must not be empty.</param>
    public SoundClip(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty)
        {
            throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        }
        Length = samples.Length;
        // One guard sample past the end (the first sample again) lets the resampler read
        // position + 1 without a branch, and makes a looped clip wrap smoothly.
        Samples = new float[Length + 1];
        samples.CopyTo(Samples);
        Samples[Length] = samples[0];
    }

    /// <summary>Number of frames.</summary>
    public int Length { get; }

    /// <summary>Length + 1 samples, the last a copy of the first.</summary>
    internal float[] Samples { get; }

    public double Seconds => (double)Length / Mixer.SampleRate;
}
