using Xunit.Abstractions;

namespace SampleForge.Tests;

/// <summary>
/// Bronze keeps its inharmonic modes ringing: measured on the committed samples, each named mode is still
/// within 30 dB of the fundamental a second or more after the strike, so the sustain is no bare sine.
/// </summary>
public sealed class RingTests(ITestOutputHelper output)
{
    private const double WindowSeconds = 0.08;

    public static TheoryData<string, double, double, double> Modes()
    {
        var data = new TheoryData<string, double, double, double>();
        foreach (var (file, f0) in new[] { ("saron_1.ogg", Saron.Bar(1).Hz), ("saron_7.ogg", Saron.Bar(7).Hz) })
        {
            data.Add(file, f0, 2.70, 1.5);
            data.Add(file, f0, 5.10, 1.5);
        }
        foreach (var (file, f0) in new[] { ("bonang_1.ogg", Bonang.Kettle(1).Hz), ("bonang_14.ogg", Bonang.Kettle(14).Hz) })
        {
            data.Add(file, f0, 1.56, 1.0);
            data.Add(file, f0, 2.01, 1.0);
            data.Add(file, f0, 2.62, 1.0);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_mode_still_rings_long_after_the_strike(string file, double f0, double ratio, double atSeconds)
    {
        var sample = ShippedSample.Load(file);
        var fundamental = Level(sample, f0, atSeconds);
        var mode = Level(sample, f0 * ratio, atSeconds);
        var db = 20 * Math.Log10(mode / fundamental);
        output.WriteLine($"{file} mode {ratio} at {atSeconds} s: {db:0.0} dB against the fundamental");
        Assert.True(db > -30, $"{file}: mode {ratio} at {atSeconds} s is {db:0.0} dB against the fundamental");
    }

    private static double Level(ShippedSample sample, double hz, double atSeconds)
    {
        var length = (int)(WindowSeconds * sample.Rate);
        var from = (int)(atSeconds * sample.Rate) - length / 2;
        return Pitch.Amplitude(sample.Mono.AsSpan(from, length), sample.Rate, hz);
    }
}
