/*
 * Checks that notes and stops given a sample number take effect on that output frame, whatever the
 * buffer sizes or game frame lengths. The first tests drive a bare mixer and look at the rendered
 * frames. The last one runs the whole headless sound system, records it to a wav and compares that
 * with an offline render of the same notes. Sample numbers count output frames, after the
 * limiter's look-ahead, so a note has to enter the mix that much earlier than the sample it names.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

/// <summary>Sounds asked for at a sample of the output's clock: heard from that very frame, whatever the buffers.</summary>
public sealed class ScheduledPlayTests
{
    /// <summary>Renders in buffers of the given size until the total, as a device would ask.</summary>
    private static float[] RenderIn(Mixer mixer, int buffer, int total)
    {
        var all = new float[total * Mixer.Channels];
        for (var done = 0; done < total; done += buffer)
        {
            // The last buffer is cut to what remains: 8000 frames in buffers of 4096 end with one
            // of 3904.
            mixer.Render(all.AsSpan(done * Mixer.Channels, Math.Min(buffer, total - done) * Mixer.Channels));
        }
        return all;
    }

    /// <summary>
    /// The samples fall inside a buffer and not on its edge: 1023 is 23 frames into the second
    /// buffer of 1000, and 5000 is 904 frames into the second of 4096.
    /// </summary>
    [Theory]
    [InlineData(48, 1000)]
    [InlineData(256, 1000)]
    [InlineData(1000, 1023)]
    [InlineData(4096, 5000)]
    [InlineData(48, 24)]
    public void A_note_asked_for_at_sample_t_is_heard_from_output_frame_t(int buffer, long at)
    {
        var mixer = new Mixer();
        mixer.PlayAt(at, Signals.Constant(0.5f, 48000), 1, 1, 0, 1);

        var output = RenderIn(mixer, buffer, 8000);

        Assert.Equal(at, Signals.Onset(output));
        Assert.Equal(8000, mixer.Rendered);
    }

    [Fact]
    public void Notes_asked_for_at_the_same_sample_start_together_and_a_past_sample_starts_in_the_next_buffer()
    {
        var mixer = new Mixer();
        Signals.Render(mixer, 1000);
        // Ten notes at 0.05 sum to 0.5, low enough for the limiter to leave them alone; a reduced
        // sum would no longer be ten times one note.
        var chord = Enumerable.Range(0, 10).Select(_ => mixer.PlayAt(3000, Signals.Constant(0.05f, 48000), 1, 1, 0, 1)).ToArray();
        var late = new Mixer();
        Signals.Render(late, 1000);
        late.PlayAt(10, Signals.Constant(0.5f, 48000), 1, 1, 0, 1);

        var output = RenderIn(mixer, 256, 4000);
        var lateOutput = Signals.Render(late, 500);

        // The mixer had already rendered 1000 frames, so sample 3000 is frame 2000 of this output.
        Assert.Equal(2000, Signals.Onset(output));
        // All ten rise together: one frame after the onset, the sum is ten times one note's first step.
        var one = new Mixer();
        one.PlayAt(0, Signals.Constant(0.05f, 48000), 1, 1, 0, 1);
        var single = Signals.Render(one, 200);
        Assert.Equal(10 * single[2 * (Limiter.LookAheadFrames + 5)], output[2 * (2000 + 5)], 4);
        // Sample 10 has passed, so the note enters with the next buffer's first frame and is heard
        // once the limiter's delay has gone by.
        Assert.Equal(Limiter.LookAheadFrames, Signals.Onset(lateOutput));
        Assert.All(chord, id => Assert.True(id > 0));
    }

    [Theory]
    [InlineData(48, 0)]
    [InlineData(256, 960)]
    public void A_timed_stop_keeps_the_note_to_its_sample_then_fades_it_over_the_time_given(int buffer, int fadeFrames)
    {
        var mixer = new Mixer();
        // The clip lasts 48,000 frames, so silence within the 8000 rendered comes from the stop
        // and not from the clip's end.
        var id = mixer.PlayAt(100, Signals.Constant(0.5f, 48000), 1, 1, -1, 1);
        mixer.StopAt(id, 3000, fadeFrames);

        var output = Signals.Left(RenderIn(mixer, buffer, 8000));

        // The mixer's own stop fade is the shortest allowed: asking for 0 still fades over it.
        // With 960 the half-way point is frame 3480 and silence begins at 3960.
        var fade = Math.Max(Mixer.StopFadeFrames, fadeFrames);
        // The clip is constant, so equal values just before 3000 show that the fade has not begun
        // early.
        Assert.Equal(output[2990], output[2999]);
        Assert.True(output[3000 + fade / 2] < output[2999] * 0.6f, "half way through the fade");
        Assert.True(output[3000 + fade / 2] > output[2999] * 0.4f, "half way through the fade");
        Assert.All(output[(3000 + fade)..], x => Assert.Equal(0f, x));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Stopping_a_note_before_its_sample_cancels_it_unheard_and_frees_its_voice()
    {
        var mixer = new Mixer(maxVoices: 2);
        var stopped = mixer.PlayAt(2000, Signals.Constant(0.5f, 48000), 1, 1, 0, 1);
        var stoppedAt = mixer.PlayAt(2000, Signals.Constant(0.5f, 48000), 1, 1, 0, 1);
        // At frame 500 both notes are still waiting for 2000. One is stopped outright, the other
        // at 1500, which also lies before its start.
        Signals.Render(mixer, 500);
        mixer.Stop(stopped);
        mixer.StopAt(stoppedAt, 1500, 0);

        var output = RenderIn(mixer, 256, 4000);

        // An onset of −1 means no sound was found, although this render runs well past sample
        // 2000.
        Assert.Equal(-1, Signals.Onset(output));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void The_headless_clock_is_game_time_so_a_note_lands_on_its_sample_however_uneven_the_frames()
    {
        using var folder = new SoundFolder();
        var wav = Path.Combine(folder.Path, "out.wav");
        // The repeated 30001 puts two notes on one frame.
        long[] at = [4800, 30001, 30001, 60000];
        using (var sound = SoundSystem.Open(AudioMode.Headless, folder.Path, wav, new ListLog()))
        {
            var pool = sound.Plugin.CreateInstance(null)!;
            var id = pool.Register("saron_1.ogg");
            // The headless clock adds the limiter's look-ahead to what is rendered, but no device
            // period or delay.
            Assert.Equal(sound.Mixer.Rendered + Limiter.LookAheadFrames, pool.Clock.NextSample);
            var frames = new[] { 0.016, 0.05, 0.003, 0.033, 0.1 };
            double now = 0;
            var next = 0;
            for (var f = 0; now < 2.5; f++)
            {
                // Each note is asked for within 100 ms of its sample, as a look-ahead would.
                while (next < at.Length && pool.Clock.TimeOf(at[next]) - now < 0.1)
                {
                    pool.PlayAt(at[next++], id, 1, 1, 1, 0, 1);
                }
                var dt = frames[f % frames.Length];
                now += dt;
                // Requests are made before the advance, since advancing is what moves the headless
                // output past their samples.
                sound.AdvanceGameTime(dt);
            }
            // The mapping is fixed, so it still answers for moments long past: game time is beyond
            // 2.5 s here.
            Assert.Equal(48000, pool.Clock.SampleAt(1.0));
            Assert.Equal(0.5, pool.Clock.TimeOf(24000));
        }

        // The same notes rendered offline, each on its exact frame: the recording matches it to 16-bit rounding.
        var exact = new OfflineRenderer(new ClipLibrary(folder.Path, new ListLog()))
            .Render(at.Select(t => new Tirtasona.Engine.Audio.RenderEvent(t / (double)Mixer.SampleRate, "saron_1.ogg")).ToList());
        var recorded = WavFile.ReadStereo(wav);
        var worst = 0f;
        // Both arrays are interleaved stereo, so left and right are both compared, up to the
        // shorter length.
        for (var i = 0; i < Math.Min(exact.Length, recorded.Length); i++)
        {
            worst = MathF.Max(worst, MathF.Abs(exact[i] - recorded[i]));
        }
        // Two steps of a 16-bit sample are allowed; a note one frame out of place would differ by
        // far more wherever the waveform is steep.
        Assert.True(worst < 2f / 32768, $"largest difference {worst}");
        Assert.Equal(0f, Signals.Peak(recorded.AsSpan(0, (int)at[0] * Mixer.Channels)));
    }
}
