using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

public sealed class SoundServerOutputTests : IDisposable
{
    private readonly SoundFolder folder = new();
    private readonly ListLog log = new();

    public void Dispose() => folder.Dispose();

    private sealed class Starts : IVoiceStartProbe
    {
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
            sound.Mixer.Probe = starts;
            var pool = sound.Plugin.CreateInstance(null)!;
            var stream = pool.Play(pool.Register("ui_click.ogg"), 1, 1, 1, 0, 1);

            // Opened primed: the stream already runs, so the note is mixed within a few periods, not after a wake-up.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (starts.Stream != stream && waited.ElapsedMilliseconds < 200)
            {
                Thread.Sleep(1);
            }

            Assert.Equal(stream, starts.Stream);
            Assert.True(waited.ElapsedMilliseconds < 100, $"the note was mixed after {waited.ElapsedMilliseconds} ms");
            Assert.InRange(sound.Meter!.MeanFrames, SoundSystem.LowLatencyPeriodFrames / 2, 4 * SoundSystem.LowLatencyPeriodFrames);
            Assert.InRange(sound.BufferPeriods!.Value, PulseStreamOutput.StartPeriods, PulseStreamOutput.MaxPeriods);
        }

        Assert.Contains(log.Infos, l => l.StartsWith("Sound server output: ", StringComparison.Ordinal) && l.Contains(" dropouts, buffer "));
        Assert.Empty(log.Errors);
    }

    [SoundServerFact]
    public void The_clock_puts_what_is_heard_now_behind_what_is_mixed_by_the_servers_delay_and_keeps_pace_with_the_wall()
    {
        using var sound = SoundSystem.Open(AudioMode.Device, folder.Path, null, log, device: DeviceOutput.SoundServer);
        var clock = sound.Clock;
        var watch = System.Diagnostics.Stopwatch.StartNew();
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
