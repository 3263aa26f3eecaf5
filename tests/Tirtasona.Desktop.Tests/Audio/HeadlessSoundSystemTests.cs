/*
 * Runs the sound system without a device, where sound moves on only through AdvanceGameTime. Notes
 * go in through a pool made by the plugin, and results are read from the recording, the mixer or
 * the log. Each test works in its own SoundFolder, which Dispose cleans up after it.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

public sealed class HeadlessSoundSystemTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly SoundFolder folder = new();
    private readonly ListLog log = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(0.5)]
    [InlineData(1.01)]
    [InlineData(2.345)]
    public void A_note_played_at_game_time_t_is_in_the_recording_at_t(double t)
    {
        var wav = Path.Combine(folder.Path, "out.wav");
        // The block disposes the sound system before the recording is read back below.
        using (var sound = SoundSystem.Open(AudioMode.Headless, folder.Path, wav, log))
        {
            var pool = sound.Plugin.CreateInstance(null)!;
            var id = pool.Register("saron_1.ogg");
            double now = 0;
            var played = false;
            while (now < t + 1)
            {
                now += Frame;
                if (!played && now >= t)
                {
                    // The note is asked for before this frame's time is advanced. For t = 1.01
                    // that is pass 61, with 60 frames or 1.0 s behind it, hence the tolerance of a
                    // frame either way.
                    pool.Play(id, 1, 1, 1, 0, 1);
                    played = true;
                }
                sound.AdvanceGameTime(Frame);
            }
        }
        var recorded = WavFile.ReadStereo(wav);
        var onset = Signals.Onset(recorded) / (double)Mixer.SampleRate;

        Assert.InRange(onset, t - Frame, t + Frame);
        // Samples are interleaved in pairs, so half the length is the frame count. The loop can
        // overrun t + 1 by up to one frame.
        Assert.InRange(recorded.Length / 2, (int)((t + 1) * Mixer.SampleRate) - 2, (int)((t + 1 + Frame) * Mixer.SampleRate) + 2);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_a_recording_the_mix_is_discarded_and_the_pool_still_answers()
    {
        using var sound = SoundSystem.Open(AudioMode.Headless, folder.Path, null, log);
        var pool = sound.Plugin.CreateInstance(null)!;
        var stream = pool.Play(pool.Register("saron_1.ogg"), 1, 1, 1, -1, 1);
        for (var i = 0; i < 30; i++)
        {
            sound.AdvanceGameTime(Frame);
        }
        Assert.True(stream > 0);
        Assert.Equal(1, sound.Mixer.ActiveVoices);
        pool.Stop(stream);
        // The stop needs game time to take effect, and one frame is enough for the voice to end.
        sound.AdvanceGameTime(Frame);
        Assert.Equal(0, sound.Mixer.ActiveVoices);
        Assert.Null(sound.Meter);
    }

    [Fact]
    public void A_recording_path_that_cannot_be_written_is_logged_and_sound_goes_on()
    {
        // The parent folder does not exist, so the recording cannot be created.
        var bad = Path.Combine(folder.Path, "no-such-folder", "out.wav");
        using var sound = SoundSystem.Open(AudioMode.Headless, folder.Path, bad, log);
        var pool = sound.Plugin.CreateInstance(null)!;
        Assert.True(pool.Play(pool.Register("saron_1.ogg"), 1, 1, 1, 0, 1) > 0);
        sound.AdvanceGameTime(Frame);
        Assert.Contains(log.Errors, e => e.Contains("Cannot record audio"));
    }
}
