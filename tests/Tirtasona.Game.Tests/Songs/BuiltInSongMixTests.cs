/*
 * Opens each instrument in turn, converts its default songs to note events and renders them
 * offline with the shipped samples. Each mix must pass without the limiter acting, without skipped
 * notes and with audible sound. Errors from the sample library are gathered over the whole run and
 * checked once at the end.
 */
using Tirtasona.Desktop.Audio;
using Tirtasona.Engine.Platform;
using Tirtasona.Songs;
using Xunit.Abstractions;

namespace Tirtasona.Game.Tests.Songs;

/// <summary>Every shipped song, mixed with the shipped samples as an export would: the headroom covers it, the limiter never acts.</summary>
[Collection("GameHost")]
public sealed class BuiltInSongMixTests(ITestOutputHelper output)
{
    private sealed class Errors : IAudioLog
    {
        public List<string> Lines { get; } = new();
        public void Info(string message) { }
        public void Error(string message) => Lines.Add(message);
    }

    [Fact]
    public void No_built_in_song_makes_the_limiter_turn_the_mix_down()
    {
        using var s = new SongScreen(builtInSongs: true);
        var errors = new Errors();
        var renderer = new OfflineRenderer(new ClipLibrary(Path.Combine(Folders.DefaultAssets, "sounds"), errors));
        var instruments = new HashSet<string>();
        for (var i = 0; i < s.Manager.Gamelans.Count; i++)
        {
            // Makes this instrument the current one, which the song list and the conversion below
            // both read.
            s.Manager.OpenGamelan(i);
            foreach (var song in s.Current.Tutorials.Where(t => t.IsDefault))
            {
                var events = SongExport.Events(song, s.Current, out var skipped);
                var mix = renderer.Render(events, out var limiting);
                var peak = mix.Max(MathF.Abs);
                // A peak of 1.0 is 0 dBFS; 0.5 is printed as -6.0 and 0.05 as -26.0.
                output.WriteLine($"{s.Current.Type}/{song.Name}: {events.Count} notes, peak {20 * Math.Log10(peak):0.0} dBFS");
                instruments.Add(s.Current.Type.ToString());

                Assert.Equal(0, skipped);
                Assert.True(limiting.Engagements == 0, $"{s.Current.Type}/{song.Name}: the limiter acted {limiting.Engagements} times, down to {limiting.LowestGain}");
                // A silent mix would never trouble the limiter, so without this floor missing
                // sound would pass the check above.
                Assert.True(peak > 0.05f, $"{s.Current.Type}/{song.Name} is nearly silent");
            }
        }
        // Every instrument ships at least one song.
        Assert.Equal(s.Manager.Gamelans.Count, instruments.Count);
        Assert.Empty(errors.Lines);
    }
}
