/*
 * Pins how SongTime reads and writes times in seconds under different cultures. Culture-dependent
 * tests open a CultureScope, which switches the current culture until it is disposed, and compare
 * TryParse, ParseOrZero and Format with literal values. The other tests take the invariant
 * float.Parse as the yardstick and demand the very same float.
 */
using System.Globalization;
using Tirtasona.Songs;

namespace Tirtasona.Game.Tests.Songs;

public sealed class SongTimeTests
{
    /// <summary>
    /// With three decimals either separator counts as the decimal point, so "1,250" is 1.25 even in
    /// en-US, where a comma groups thousands. The one-decimal rows use their culture's own decimal
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("en-US", "1.250", 1.25f)]
    [InlineData("en-US", "1,250", 1.25f)]
    [InlineData("id-ID", "1.250", 1.25f)]
    [InlineData("id-ID", "1,250", 1.25f)]
    [InlineData("de-DE", "12.005", 12.005f)]
    [InlineData("en-US", "-0,017", -0.017f)]
    [InlineData("en-US", "2", 2f)]
    [InlineData("en-US", "1.5", 1.5f)]
    [InlineData("id-ID", "1,5", 1.5f)]
    public void Times_read_the_same_whichever_separator_the_writer_used(string culture, string text, float seconds)
    {
        using var _ = new CultureScope(culture);
        Assert.True(SongTime.TryParse(text, out var read));
        Assert.Equal(seconds, read, 4);
        Assert.Equal(seconds, SongTime.ParseOrZero(text), 4);
    }

    /// <summary>Texts of the written form read to exactly the float that reading the decimal text gives, on both sides of the five-digit limit.</summary>
    [Theory]
    [InlineData("0.000")]
    [InlineData("-0.000")]
    [InlineData("0.001")]
    [InlineData("16777.217")]
    [InlineData("3599.999")]
    [InlineData("99999.999")]
    [InlineData("100000.001")]
    [InlineData("-12345.678")]
    [InlineData("  7.125 ")]
    public void Written_times_read_to_the_exact_float_of_their_decimal_text(string text)
    {
        Assert.True(SongTime.TryParse(text, out var read));
        // Comparing bits also tells -0.000 from 0.000, which are equal as floats.
        Assert.Equal(BitConverter.SingleToInt32Bits(float.Parse(text, CultureInfo.InvariantCulture)), BitConverter.SingleToInt32Bits(read));
        Assert.True(SongTime.TryParse(text.Replace('.', ','), out var comma));
        Assert.Equal(read, comma);
    }

    [Fact]
    public void Every_thousandth_of_a_sampled_sweep_reads_exactly()
    {
        // 997 shares no factor with 1000, so the samples (0.000, 0.997, 1.994 and on) run through
        // all thousandths while staying below 100000.
        for (long n = 0; n < 100_000_000; n += 997)
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"{n / 1000}.{n % 1000:000}");
            Assert.True(SongTime.TryParse(text, out var read));
            Assert.Equal(float.Parse(text, CultureInfo.InvariantCulture), read);
        }
    }

    /// <summary>
    /// "1.5" fails in de-DE, where the point is not the decimal separator and only one digit
    /// follows it; the same text reads as 1.5 in en-US.
    /// </summary>
    [Theory]
    [InlineData("en-US", "")]
    [InlineData("en-US", null)]
    [InlineData("en-US", "satu")]
    [InlineData("en-US", "NaN")]
    [InlineData("en-US", "1.2.500")]
    [InlineData("de-DE", "1.5")]
    public void A_text_that_is_no_time_fails_the_strict_reading_and_counts_as_zero_in_the_lenient_one(string culture, string? text)
    {
        using var scope = new CultureScope(culture);
        Assert.False(SongTime.TryParse(text, out _));
        Assert.Equal(0f, SongTime.ParseOrZero(text));
    }

    [Fact]
    public void Writers_use_the_current_culture_and_readers_elsewhere_still_understand_it()
    {
        string written;
        using (new CultureScope("id-ID"))
        {
            written = SongTime.Format(1.25f);
        }

        Assert.Equal("1,250", written);
        using var _ = new CultureScope("en-US");
        Assert.Equal("1.250", SongTime.Format(1.25f));
        Assert.Equal(1.25f, SongTime.ParseOrZero(written));
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the culture from
        /// before the switch.
        /// </summary>
        private readonly CultureInfo saved = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = saved;
    }
}
