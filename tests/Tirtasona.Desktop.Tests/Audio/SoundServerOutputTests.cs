/*
 * Exercises the sound server output in real time, and is skipped where no server answers. The
 * tests cover the delay from a request to its mixing, resting after quiet and waking again, and
 * the clock's agreement with the wall. Because they run against a live stream, they poll with time
 * limits and accept ranges instead of exact frames. A probe on the mixer tells them which stream
 * started last, and each test has its own folder and log.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

public sealed class SoundServerOutputTests : IDisposable
{
    private readonly SoundFolder folder = new();
    private readonly ListLog log = new();

    public void Dispose() => folder.Dispose();

    private sealed class Starts : IVoiceStartProbe
    {
        /// <summary>
        /// Volatile because the test polls it while the output mixes on another thread; otherwise
        /// the loop might not see the new value.
        /// </summary>
        public volatile int Stream;

        public void Started(int streamId, long stopwatchTimestamp) => Stream = streamId;
    }

    [SoundServerFact]
    public void The_server_asks_for_short_periods_and_a_played_note_is_mixed_at_once_and_the_close_reports_underruns()
    {
        var starts = new Starts();
        using (var sound = SoundSystem.Open(AudioMode.Device, folder.Path, null, log, device: DeviceOutput.SoundServer))
        {
            Assert.Equal("sound server (pulse stream)", sound.OutputName);
            // Set before the note is played, or its start could pass unrecorded.
            sound.Mixer.Probe = starts;
            var pool = sound.Plugin.CreateInstance(null)!;
            var stream = pool.Play(pool.Register("ui_click.ogg"), 1, 1, 1, 0, 1);

            // Opened primed: the stream already runs, so the note is mixed within a few periods, not after a wake-up.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Waits up to 200 ms though 100 is the limit, so a slow start fails with its measured
            // time.
            while (starts.Stream != stream && waited.ElapsedMilliseconds < 200)
            {
                Thread.Sleep(1);
            }

            Assert.Equal(stream, starts.Stream);
            Assert.True(waited.ElapsedMilliseconds < 100, $"the note was mixed after {waited.ElapsedMilliseconds} ms");
            Assert.InRange(sound.Meter!.MeanFrames, SoundSystem.LowLatencyPeriodFrames / 2, 4 * SoundSystem.LowLatencyPeriodFrames);
            Assert.InRange(sound.BufferPeriods!.Value, PulseStreamOutput.StartPeriods, PulseStreamOutput.MaxPeriods);
        }

        // The summary is logged as the output closes, so it is looked for after the using block.
        Assert.Contains(log.Infos, l => l.StartsWith("Sound server output: ", StringComparison.Ordinal) && l.Contains(" dropouts, buffer "));
        Assert.Empty(log.Errors);
    }

    [SoundServerFact]
    public void After_a_quiet_spell_the_stream_rests_and_a_look_at_the_clock_or_a_note_resumes_it_with_the_clock_in_step()
    {
        var mixer = new Mixer();
        var starts = new Starts();
        mixer.Probe = starts;
        using var output = PulseStreamOutput.TryOpen(mixer, SoundSystem.LowLatencyPeriodFrames, log, restAfterSeconds: 0.2)!;
        var watch = System.Diagnostics.Stopwatch.StartNew();

        Assert.True(Within(2000, () => output.Resting), "the stream never rested");
        var rendered = mixer.Rendered;
        // A running stream would mix about 14,400 frames in these 300 ms; an unchanged count shows
        // it has really stopped.
        Thread.Sleep(300);
        Assert.Equal(rendered, mixer.Rendered);

        // The clock, asked, wakes the stream and takes up the time it rested: what is heard now is a little behind what is mixed next.
        output.AlignGameTime(watch.Elapsed.TotalSeconds);
        var heard = output.Clock.SampleAt(watch.Elapsed.TotalSeconds);
        Assert.False(output.Resting);
        // The gap must be 48 to 1920 frames, 1 to 40 ms. A clock that left out the rest of at
        // least 300 ms would miss this by thousands of frames.
        Assert.InRange(output.Clock.NextSample - heard, Mixer.SampleRate / 1000, Mixer.SampleRate * 40 / 1000);

        Assert.True(Within(2000, () => output.Resting), "the stream never rested again");
        // Ten milliseconds of sound, played while the stream rests: the request itself has to wake
        // it, with no call to the clock.
        var stream = mixer.Play(new SoundClip(Enumerable.Repeat(0.1f, 480).ToArray()), 1, 1, 0, 1);
        Assert.True(Within(100, () => starts.Stream == stream), "the note was not mixed within 100 ms of the rest");
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Polls about every millisecond until the condition holds or the time is up. The condition is
    /// evaluated once more for the result, so it must be repeatable, and one that turns true at the
    /// very end still passes.
    /// </summary>
    private static bool Within(int milliseconds, Func<bool> condition)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && waited.ElapsedMilliseconds < milliseconds)
        {
            Thread.Sleep(1);
        }

        return condition();
    }

    [SoundServerFact]
    public void The_clock_puts_what_is_heard_now_behind_what_is_mixed_by_the_servers_delay_and_keeps_pace_with_the_wall()
    {
        using var sound = SoundSystem.Open(AudioMode.Device, folder.Path, null, log, device: DeviceOutput.SoundServer);
        var clock = sound.Clock;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Ties game time 0 to the moment the stopwatch starts, so the elapsed seconds can be used
        // as game time below.
        sound.AlignGameTime(0);
        Thread.Sleep(300);
        var first = (Heard: clock.SampleAt(watch.Elapsed.TotalSeconds), Wall: watch.Elapsed.TotalSeconds);
        var behind = clock.NextSample - first.Heard;
        Thread.Sleep(700);
        var second = (Heard: clock.SampleAt(watch.Elapsed.TotalSeconds), Wall: watch.Elapsed.TotalSeconds);

        Assert.InRange(behind, Mixer.SampleRate / 1000, Mixer.SampleRate * 40 / 1000);
        // The heard sample moves with the wall clock, within a few milliseconds over the 0.7 s.
        Assert.InRange(second.Heard - first.Heard - (second.Wall - first.Wall) * Mixer.SampleRate, -240, 240);
    }
}
