using Xunit.Abstractions;

namespace SampleForge.Tests;

/// <summary>The committed samples sound the notes of one set: measured on the sustain, against the set's table.</summary>
public sealed class TuningTests(ITestOutputHelper output)
{
    private const double Tolerance = 3;

    /// <summary>Which note of the set each sample plays: octave 0 is the saron's, the bonang's lower row and the gongs lie below.</summary>
    public static TheoryData<string, int, int> SetSamples()
    {
        var data = new TheoryData<string, int, int>();
        for (var n = 1; n <= 7; n++)
        {
            data.Add($"saron_{n}.ogg", n, 0);
            data.Add($"bonang_{n}.ogg", n, -1);
            data.Add($"bonang_{n + 7}.ogg", n, 0);
        }
        data.Add("gong_1.ogg", 3, -4);
        data.Add("gong_2.ogg", 2, -3);
        data.Add("gong_3.ogg", 5, -2);
        data.Add("gong_4.ogg", 6, -2);
        return data;
    }

    [Theory]
    [MemberData(nameof(SetSamples))]
    public void The_sample_sounds_its_note_of_the_set(string file, int note, int octave)
    {
        var expected = Pelog.Hz(new SetNote(note, octave));
        var off = Pitch.Cents(Fundamental(file, expected), expected);
        output.WriteLine($"{file}: {off:0.00} cents from {expected:0.00} Hz");
        Assert.True(Math.Abs(off) <= Tolerance, $"{file}: {off:0.00} cents from {expected:0.00} Hz");
    }

    [Fact]
    public void Saron_and_bonang_share_their_notes_an_octave_of_the_set_apart_from_the_bonangs_lower_row()
    {
        Assert.InRange(Pitch.Cents(Fundamental("saron_1.ogg", 594), 594), -Tolerance, Tolerance);
        for (var n = 1; n <= 7; n++)
        {
            var saron = Fundamental($"saron_{n}.ogg", Pelog.Hz(new SetNote(n, 0)));
            var upper = Fundamental($"bonang_{n + 7}.ogg", saron);
            var lower = Fundamental($"bonang_{n}.ogg", saron / 2);
            Assert.True(Math.Abs(Pitch.Cents(upper, saron)) <= Tolerance, $"note {n}: bonang {upper:0.00} Hz, saron {saron:0.00} Hz");
            // A bronze set's octave is stretched, wider than 2:1.
            var octave = Pitch.Cents(upper, lower);
            Assert.True(Math.Abs(octave - Pelog.OctaveCents) <= Tolerance && octave > 1200, $"note {n}: rows {octave:0.0} cents apart");
        }
    }

    /// <summary>The peak near the expected fundamental over the middle of the sample, past the strike's glide and before the closing fade.</summary>
    private static double Fundamental(string file, double nearHz)
    {
        var sample = ShippedSample.Load(file);
        var from = sample.Mono.Length / 5;
        var to = sample.Mono.Length * 4 / 5;
        return Pitch.Peak(sample.Mono.AsSpan(from, to - from), sample.Rate, nearHz);
    }
}
