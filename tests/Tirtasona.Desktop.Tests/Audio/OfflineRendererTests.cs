/*
 * Checks rendering a list of timed notes in one go, with no clock or device. Unlike the live
 * mixer's output, the result carries no look-ahead delay, so onsets are compared with exact
 * frames. The renderer reads clips from a temporary SoundFolder, and missing files show up in the
 * shared log.
 */
using Tirtasona.Desktop.Audio;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

public sealed class OfflineRendererTests : IDisposable
{
    private readonly SoundFolder folder = new();
    private readonly ListLog log = new();
    private readonly OfflineRenderer renderer;

    public OfflineRendererTests()
    {
        renderer = new OfflineRenderer(new ClipLibrary(folder.Path, log));
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Notes_start_on_their_exact_frame_and_a_stop_time_ends_them()
    {
        var mix = renderer.Render([
            new RenderEvent(0.5, "saron_1.ogg", 1f, 1f, StopTime: 1.0),
            new RenderEvent(1.2345, "saron_1.ogg", 0.5f),
        ]);
        var left = Signals.Left(mix);
        var stopFrame = Mixer.SampleRate;
        var second = (int)Math.Round(1.2345 * Mixer.SampleRate);

        Assert.Equal(Mixer.SampleRate / 2, Signals.Onset(mix, 0));
        // The first note stops at 1.0 s, and once its fade is over nothing may sound until the
        // second begins.
        Assert.All(left[(stopFrame + Mixer.StopFadeFrames)..second], x => Assert.Equal(0f, x));
        // Two samples make a frame, so the slice starts at 2 * second and the note must sound at
        // its very first frame.
        Assert.Equal(0, Signals.Onset(mix[(2 * second)..], 0));
        // The file runs to the end of the last note.
        var clip = ClipDecoder.Decode(File.OpenRead(Path.Combine(folder.Path, "saron_1.ogg")));
        Assert.InRange(left.Length - second, clip.Length, clip.Length + Mixer.StartRampFrames);
    }

    [Fact]
    public void A_looped_note_repeats_until_its_stop_time_and_needs_one()
    {
        var mix = renderer.Render([new RenderEvent(0, "ui_click.ogg", 1f, 1f, StopTime: 0.5, Loop: true)]);
        // The render ends when the fade after the stop time does, half a second plus
        // StopFadeFrames.
        Assert.Equal((int)(0.5 * Mixer.SampleRate) + Mixer.StopFadeFrames, mix.Length / 2);
        // Offset and length are in samples, so this looks at frames 20000 to 22000, shortly before
        // the stop.
        Assert.True(Signals.Peak(mix.AsSpan(2 * 20000, 2 * 2000)) > 0.05f * Mixer.MasterGain);
        // A loop without a stop time would have no end to render to, so it is refused.
        Assert.Throws<ArgumentException>(() => renderer.Render([new RenderEvent(0, "ui_click.ogg", Loop: true)]));
    }

    [Fact]
    public void A_note_of_a_missing_file_is_logged_and_left_out()
    {
        var mix = renderer.Render([new RenderEvent(0, "nothing.ogg"), new RenderEvent(0.1, "ui_click.ogg")]);
        Assert.Single(log.Errors);
        // The missing note costs one error, and the other keeps its place at 0.1 s.
        Assert.Equal(Mixer.SampleRate / 10, Signals.Onset(mix, 0));
    }

    [Fact]
    public void The_wav_file_holds_the_render()
    {
        var wav = Path.Combine(folder.Path, "song.wav");
        var events = new[] { new RenderEvent(0.25, "saron_1.ogg", 0.7f, 1.5f) };
        renderer.RenderToWav(events, wav);
        // Rendering the same events again gives the reference, so the renderer must carry nothing
        // over between calls.
        var expected = renderer.Render(events);
        var read = WavFile.ReadStereo(wav);

        Assert.Equal(expected.Length, read.Length);
        // Stored samples may differ slightly from the floats, so each pair is allowed 1.5e-4
        // either way.
        Assert.All(expected.Zip(read), p => Assert.InRange(p.Second - p.First, -1.5e-4f, 1.5e-4f));
        // No file with the .part suffix may be left beside the finished one.
        Assert.False(File.Exists(wav + ".part"));
    }
}
