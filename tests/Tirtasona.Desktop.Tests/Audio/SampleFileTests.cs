using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

/// <summary>Every committed sample decodes, has its instrument's length, and stays clean and below full scale.</summary>
public sealed class SampleFileTests
{
    /// <summary>
    /// Files of each family with their length class: shortest and longest file, and a time up to which
    /// the sound must still be within 50 dB of its peak (its ring). Loops are about a second and join.
    /// </summary>
    private static readonly (string[] Files, double MinSeconds, double MaxSeconds, double RingsUntil, bool Loop)[] Families =
    [
        (Numbered("saron_", 7), 4.0, 5.0, 2.0, false),
        (Numbered("bonang_", 14), 2.0, 3.0, 1.2, false),
        (Numbered("angklung_", 8), 0.9, 1.1, 0, true),
        (Numbered("karinding_", 3), 0.6, 1.1, 0.4, false),
        (["gong_1.ogg"], 20.0, 30.0, 15.0, false),
        (["gong_2.ogg"], 10.0, 16.0, 6.5, false),
        (["gong_3.ogg", "gong_4.ogg"], 5.0, 8.0, 3.0, false),
        (["gendang_dlong.ogg", "gendang_dhah.ogg", "gendang_thung.ogg", "gendang_pang.ogg"], 0.5, 1.1, 0.2, false),
        (["gendang_tak.ogg", "gendang_ket.ogg"], 0.25, 0.5, 0.05, false),
        (["ui_click.ogg"], 0.02, 0.1, 0, false),
    ];

    private static string[] Numbered(string prefix, int count) =>
        Enumerable.Range(1, count).Select(i => $"{prefix}{i}.ogg").ToArray();

    public static TheoryData<string, double, double, double, bool> Files()
    {
        var data = new TheoryData<string, double, double, double, bool>();
        foreach (var family in Families)
        {
            foreach (var file in family.Files)
            {
                data.Add(file, family.MinSeconds, family.MaxSeconds, family.RingsUntil, family.Loop);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_sample_decodes_with_its_length_and_stays_clean_through_the_mixer(string file, double minSeconds, double maxSeconds, double ringsUntil, bool loop)
    {
        var clip = ClipDecoder.Decode(File.OpenRead(Path.Combine(Assets.SoundsFolder, file)));
        var s = clip.Samples.AsSpan(0, clip.Length);
        var seconds = clip.Seconds;
        var peak = Signals.Peak(s);

        Assert.InRange(seconds, minSeconds, maxSeconds);
        if (loop)
        {
            // The end joins the start as smoothly as any two neighbouring samples.
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.1f * peak, $"seam {s[^1]} -> {s[0]}");
        }
        else
        {
            // The files rise from silence; the encoder may smear a trace (about −40 dBFS) into the first sample.
            Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.01f, $"ends must be silent: {s[0]}, {s[^1]}");
            var late = Signals.Peak(s.Slice((int)(ringsUntil * Mixer.SampleRate), Mixer.SampleRate / 200));
            Assert.True(late > peak / 316, $"silent too early: {late} vs {peak}");
        }
        Assert.InRange(peak, 0.05f, Mixer.SamplePeak);
        double mean = 0;
        foreach (var x in s)
        {
            mean += x;
        }
        Assert.InRange(mean / s.Length, -2e-3, 2e-3);

        var mixer = new Mixer();
        mixer.Play(clip, 1, 1, 0, 2f);
        mixer.Play(clip, 1, 1, 0, 1f);
        var mix = Signals.Render(mixer, clip.Length + Mixer.BlockFrames);
        Assert.InRange(Signals.Peak(mix), peak * 0.5f * Mixer.MasterGain, Limiter.Ceiling);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Every_sample_in_the_folder_is_one_the_game_expects()
    {
        var expected = Files().Select(row => (string)row[0]).Order().ToArray();
        var present = Directory.GetFiles(Assets.SoundsFolder, "*.ogg").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(expected, present);
    }
}
