/*
 * Exercises the real-time mixer by rendering buffers by hand, with time passing only as frames are
 * rendered. A test queues Play, Stop or SetVolume, renders, and then inspects the samples or
 * ActiveVoices. Output is interleaved left and right, so frame n sits at 2 * n and 2 * n + 1. It
 * also comes out Limiter.LookAheadFrames late, which the expected positions have to include.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

public sealed class MixerTests
{
    private const int Buffer = 256;

    [Fact]
    public void A_note_starts_a_look_ahead_into_the_next_buffer_at_its_volume_under_the_headroom()
    {
        var mixer = new Mixer();
        var before = Signals.Render(mixer, Buffer);
        mixer.Play(Signals.Constant(0.5f, 48000), 0.8f, 0.4f, 0, 1f);
        var after = Signals.Render(mixer, Buffer);

        Assert.All(before, x => Assert.Equal(0f, x));
        Assert.Equal(Limiter.LookAheadFrames, Signals.Onset(after, 0));
        // After the 1 ms rise the channels carry clip level times their volume times the headroom.
        var steady = Limiter.LookAheadFrames + 2 * Mixer.StartRampFrames;
        // Left is 0.5 * 0.8 = 0.4 and right is 0.5 * 0.4 = 0.2, before the headroom gain.
        Assert.Equal(0.4f * Mixer.MasterGain, after[2 * steady], 4);
        Assert.Equal(0.2f * Mixer.MasterGain, after[2 * steady + 1], 4);
    }

    [Fact]
    public void A_looping_note_sounds_until_stopped_then_fades_to_silence_without_a_jump()
    {
        var mixer = new Mixer();
        var id = mixer.Play(Signals.Sine(480, 0.1), 1, 1, loop: -1, rate: 1);
        var held = Signals.Render(mixer, Mixer.SampleRate);
        // The last 1000 frames of a whole second must still be loud, which shows the loop keeps
        // the note going.
        Assert.True(Signals.Peak(held.AsSpan(held.Length - 2000)) > 0.45f * Mixer.MasterGain);

        mixer.Stop(id);
        var fading = Signals.Render(mixer, Buffer * 4);
        var left = Signals.Left(fading);
        var largestStep = left.Zip(left.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.True(largestStep < 0.05f * Mixer.MasterGain, $"step {largestStep}");
        // Silence is due only once the fade has run and its end has passed through the limiter's
        // delay.
        Assert.All(fading.AsSpan((Mixer.StopFadeFrames + Limiter.LookAheadFrames) * 2).ToArray(), x => Assert.Equal(0f, x));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void A_note_played_once_ends_by_itself_and_a_faded_volume_reaches_silence()
    {
        var mixer = new Mixer();
        mixer.Play(Signals.Constant(0.5f, 1000), 1, 1, 0, 1);
        var held = mixer.Play(Signals.Constant(0.5f, 48000), 1, 1, 0, 1);
        Signals.Render(mixer, 2000);
        // After 2000 frames the 1000-frame clip has run out, leaving just the long one.
        Assert.Equal(1, mixer.ActiveVoices);

        mixer.SetVolume(held, 0f);
        var after = Signals.Render(mixer, 1000);
        Assert.All(after.AsSpan((Mixer.VolumeRampFrames + Limiter.LookAheadFrames) * 2).ToArray(), x => Assert.Equal(0f, x));
    }

    /// <summary>
    /// Rates outside 0.5 to 2 are held to the nearest end: 4 sounds like 2, giving 1000 Hz from the
    /// 500 Hz clip, and 0.1 sounds like 0.5, giving 250 Hz.
    /// </summary>
    [Theory]
    [InlineData(1f, 500)]
    [InlineData(2f, 1000)]
    [InlineData(0.5f, 250)]
    [InlineData(4f, 1000)]
    [InlineData(0.1f, 250)]
    public void The_rate_scales_the_pitch_within_its_range(float rate, double expectedHz)
    {
        var mixer = new Mixer();
        mixer.Play(Signals.Sine(500, 2), 1, 1, 0, rate);
        var left = Signals.Left(Signals.Render(mixer, Mixer.SampleRate / 2));
        Assert.InRange(Signals.Frequency(left), expectedHz * 0.995, expectedHz * 1.005);
    }

    [Fact]
    public void Unknown_ended_and_minus_one_ids_are_ignored()
    {
        var mixer = new Mixer();
        var ended = mixer.Play(Signals.Constant(0.5f, 100), 1, 1, 0, 1);
        // 500 frames outlast the 100-frame clip, so its id is stale by the time it is used below.
        Signals.Render(mixer, 500);
        var live = mixer.Play(Signals.Constant(0.5f, 48000), 1, 1, 0, 1);
        Signals.Render(mixer, Buffer);

        foreach (var id in new[] { -1, 0, ended, live + 1000 })
        {
            mixer.Stop(id);
            mixer.SetVolume(id, 0);
        }
        var after = Signals.Render(mixer, Buffer);
        // The live note at full level proves that none of the four ids reached it.
        Assert.All(after, x => Assert.Equal(0.5f * Mixer.MasterGain, x, 5));
    }

    [Fact]
    public void Stream_ids_are_fresh_for_every_play()
    {
        var mixer = new Mixer(maxVoices: 2);
        var clip = Signals.Constant(0.1f, 10);
        var ids = new List<int>();
        for (var i = 0; i < 50; i++)
        {
            ids.Add(mixer.Play(clip, 1, 1, 0, 1));
            // 20 frames finish the 10-frame clip, so voices are freed between plays and more than
            // two ids can be handed out under a cap of two.
            Signals.Render(mixer, 20);
        }
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(id > 0));
    }

    [Fact]
    public void Past_the_voice_cap_the_oldest_stream_is_faded_out_for_the_new_one()
    {
        var mixer = new Mixer(maxVoices: 3);
        var clip = Signals.Constant(0.1f, 48000);
        var oldest = mixer.Play(clip, 1, 1, 0, 1);
        // One note plus these three makes four, one over the cap, so the last Play pushes out the
        // first stream.
        for (var i = 0; i < 3; i++)
        {
            Signals.Render(mixer, 10);
            mixer.Play(clip, 1, 1, 0, 1);
        }
        // The pushed-out stream needs its fade to finish before the count is checked.
        Signals.Render(mixer, Mixer.StopFadeFrames + 10);
        Assert.Equal(3, mixer.ActiveVoices);

        // The stolen stream is gone: raising its volume changes nothing.
        var before = Signals.Render(mixer, Buffer);
        mixer.SetVolume(oldest, 1);
        var after = Signals.Render(mixer, Buffer);
        Assert.Equal(before[^1], after[^1], 5);
    }
}
