using Tirtasona.Desktop.Audio;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

/// <summary>The committed samples through the real mixer: headroom for ordinary play, the limiter only for pile-ups.</summary>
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
    public void Six_strikes_of_one_sample_on_the_same_frame_leave_the_limiter_at_rest(string file)
    {
        // The same sample six times at once: every peak lines up, the worst six notes can do.
        var mix = renderer.Render(Enumerable.Repeat(new RenderEvent(0.1, file), 6).ToArray(), out var limiting);
        Assert.Equal(0, limiting.Engagements);
        Assert.InRange(Signals.Peak(mix), 0.5f * Limiter.Ceiling, Limiter.Ceiling);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_twenty_note_chord_peaks_below_the_ceiling_with_the_gain_above_one_half()
    {
        var chord = Enumerable.Range(1, 7).Select(n => $"saron_{n}.ogg")
            .Concat(Enumerable.Range(1, 13).Select(n => $"bonang_{n}.ogg"))
            .Select(f => new RenderEvent(0.05, f))
            .ToArray();
        var mix = renderer.Render(chord, out var limiting);

        Assert.Equal(20, chord.Length);
        Assert.True(Signals.Peak(mix) <= Limiter.Ceiling, $"peak {Signals.Peak(mix)}");
        Assert.InRange(limiting.LowestGain, 0.5f, 1f);
        Assert.Empty(log.Errors);
    }
}
