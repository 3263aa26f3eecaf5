using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

/// <summary>A test that needs a sound server (a PulseAudio null sink does): skipped, with the reason, where none answers.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> Answers = new(() =>
    {
        using var output = PulseStreamOutput.TryOpen(new Mixer(1), SoundSystem.LowLatencyPeriodFrames, new ListLog());
        return output != null;
    });

    public SoundServerFactAttribute()
    {
        if (!Answers.Value)
        {
            Skip = "no sound server answers (start a PulseAudio null sink as bench/Tirtasona.Bench/README.md says)";
        }
    }
}
