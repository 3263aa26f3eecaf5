using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Output without a device: the game's frame loop drives the mixer by game time. What is mixed is
/// discarded, or written to a WAV file, at the end of each frame up to that frame's game time. Its clock is game time itself: output frame k is written at k / rate seconds of game time,
/// so a sound asked for at a sample lands on that sample of the recording whatever the frame rate.
/// </summary>
internal sealed class GameTimeOutput : IAudioOutput, IMusicalClock
{
    private readonly Mixer mixer;
    private readonly WavWriter? wav;
    private readonly float[] buffer = new float[Mixer.BlockFrames * Mixer.Channels];
    private double gameTime;
    private long framesRendered;

    public GameTimeOutput(Mixer mixer, WavWriter? wav)
    {
        this.mixer = mixer;
        this.wav = wav;
    }

    public string Name => wav is null ? "game time, discarded" : "game time, to WAV";

    public int PeriodFrames => Mixer.BlockFrames;

    public IMusicalClock Clock => this;

    public int SampleRate => Mixer.SampleRate;

    /// <summary>Mixing happens on the main thread between frames, so the next buffer is the next a play lands in.</summary>
    public long NextSample => mixer.Rendered + Limiter.LookAheadFrames;

    public long SampleAt(double gameTime) => (long)Math.Round(gameTime * Mixer.SampleRate);

    public double TimeOf(long sample) => sample / (double)Mixer.SampleRate;

    public void AlignGameTime(double gameTime)
    {
    }

    public void AdvanceGameTime(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds))
        {
            return;
        }
        gameTime += seconds;
        var due = (long)Math.Round(gameTime * Mixer.SampleRate) - framesRendered;
        // Render even when nothing is due, so commands are applied and the queue drains.
        do
        {
            var n = (int)Math.Min(due, Mixer.BlockFrames);
            var span = buffer.AsSpan(0, n * Mixer.Channels);
            mixer.Render(span);
            wav?.Write(span);
            framesRendered += n;
            due -= n;
        }
        while (due > 0);
    }

    public void Dispose() => wav?.Dispose();
}
