/*
 * Renders committed sample files offline through the mixer and checks their peaks and the
 * limiter's activity for one strike, two coinciding strikes and a twenty-note chord. xUnit builds
 * the class anew for each test case, so the log handed to the clip library holds that case's
 * messages alone. Each test ends by requiring that log to be free of errors.
 */
using Tirtasona.Desktop.Audio;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

/// <summary>The committed samples through the real mixer: a strike at a full level, the limiter only for pile-ups.</summary>
public sealed class HeadroomTests
{
    private readonly ListLog log = new();
    private readonly OfflineRenderer renderer;

    public HeadroomTests()
    {
        renderer = new OfflineRenderer(new ClipLibrary(Assets.SoundsFolder, log));
    }

    [Theory]
    [InlineData("saron_1.ogg")]
    [InlineData("bonang_7.ogg")]
    [InlineData("gendang_thung.ogg")]
    [InlineData("gong_1.ogg")]
    public void A_single_strike_peaks_near_minus_6_dBFS_and_two_on_the_same_frame_leave_the_limiter_at_rest(string file)
    {
        var single = renderer.Render([new RenderEvent(0.1, file)], out var alone);
        var peakDb = 20 * Math.Log10(Signals.Peak(single));
        // As amplitudes the range is about 0.376 to 0.531; a peak of 0.5 is −6.02 dB.
        Assert.InRange(peakDb, -8.5, -5.5);
        Assert.Equal(0, alone.Engagements);

        // The same sample twice at once: their peaks line up, the worst two notes can do.
        var pair = renderer.Render([new RenderEvent(0.1, file), new RenderEvent(0.1, file)], out var limiting);
        Assert.Equal(0, limiting.Engagements);
        Assert.InRange(Signals.Peak(pair), 0.5f * Limiter.Ceiling, Limiter.Ceiling);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_twenty_note_chord_peaks_below_the_ceiling_with_the_gain_held_smoothly()
    {
        // Seven saron and thirteen bonang files make the twenty, all on one frame so that their
        // attacks add up.
        var chord = Enumerable.Range(1, 7).Select(n => $"saron_{n}.ogg")
            .Concat(Enumerable.Range(1, 13).Select(n => $"bonang_{n}.ogg"))
            .Select(f => new RenderEvent(0.05, f))
            .ToArray();
        var mix = renderer.Render(chord, out var limiting);

        Assert.Equal(20, chord.Length);
        Assert.True(Signals.Peak(mix) <= Limiter.Ceiling, $"peak {Signals.Peak(mix)}");
        Assert.True(limiting.Engagements > 0, "a twenty-note pile-up needs the limiter");
        // A gain of 0.15 is a cut of about 16.5 dB, the deepest this chord may cause.
        Assert.InRange(limiting.LowestGain, 0.15f, 1f);
        Assert.Empty(log.Errors);
    }
}
