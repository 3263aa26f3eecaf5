/*
 * Plays sounds through pools that the plugin creates and renders the shared mixer by hand, so that
 * plays, refusals and stops show up as samples and voice counts without an audio device. xUnit
 * builds a new instance of the class for each test case, so each starts with its own folder, log
 * and mixer. Pools made from the one plugin feed the same mixer, which is what lets a test see
 * whether one pool disturbs another.
 */
using Tirtasona.Desktop.Audio;

namespace Tirtasona.Desktop.Tests.Audio;

public sealed class SoundPoolInstanceTests : IDisposable
{
    private readonly SoundFolder folder = new();
    private readonly ListLog log = new();
    private readonly Mixer mixer = new();
    private readonly SoundPoolPlugin plugin;

    public SoundPoolInstanceTests()
    {
        // Built in the constructor because a field initialiser cannot use the other instance
        // fields.
        plugin = new SoundPoolPlugin(mixer, new ClipLibrary(folder.Path, log), log);
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_registered_file_plays_in_the_mixer_with_fresh_stream_ids()
    {
        var pool = plugin.CreateInstance(null)!;
        var sound = pool.Register("saron_1.ogg");
        var first = pool.Play(sound, 1, 1, 1, 0, 1);
        var second = pool.Play(sound, 0.5f, 0.5f, 1, 0, 1);

        Assert.True(sound > 0);
        Assert.True(first > 0 && second > first);
        // The threshold scales with MasterGain, so a change to that gain alone does not break the
        // test.
        Assert.True(Signals.Peak(Signals.Render(mixer, 4800)) > 0.3f * Mixer.MasterGain);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("missing.ogg", "not found")]
    [InlineData("damaged.ogg", "could not be decoded")]
    [InlineData("empty.ogg", "could not be decoded")]
    [InlineData("../saron_1.ogg", "refused")]
    [InlineData("sub/saron_1.ogg", "refused")]
    [InlineData("/etc/passwd", "refused")]
    [InlineData("..", "refused")]
    [InlineData("", "refused")]
    public void A_file_that_cannot_be_used_logs_an_error_and_its_plays_return_minus_one(string name, string reason)
    {
        var pool = plugin.CreateInstance(null)!;
        var sound = pool.Register(name);

        // A bad name still gets a positive id; the caller learns of the failure from the log and
        // from Play.
        Assert.True(sound > 0);
        Assert.Equal(-1, pool.Play(sound, 1, 1, 1, 0, 1));
        Assert.Equal(-1, pool.Play(sound, 1, 1, 1, -1, 1));
        // One line in total for the registration and both plays, so repeated plays of a bad sound
        // must not fill the log.
        var line = Assert.Single(log.Errors);
        Assert.Contains(reason, line);
        Assert.All(Signals.Render(mixer, 512), x => Assert.Equal(0f, x));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(2)]
    public void Plays_of_sound_ids_never_registered_return_minus_one(int soundId)
    {
        var pool = plugin.CreateInstance(null)!;
        // With a single registration, 2 is a positive id that this pool never handed out.
        pool.Register("saron_1.ogg");
        Assert.Equal(-1, pool.Play(soundId, 1, 1, 1, 0, 1));
    }

    [Fact]
    public void Destroy_silences_its_own_streams_only_and_later_calls_do_nothing()
    {
        var scene = plugin.CreateInstance(null)!;
        var other = plugin.CreateInstance(null)!;
        var looped = scene.Play(scene.Register("saron_1.ogg"), 1, 1, 1, -1, 1);
        other.Play(other.Register("saron_1.ogg"), 1, 1, 1, -1, 1);
        // Renders first so that Destroy meets streams that are already sounding.
        Signals.Render(mixer, 1000);

        scene.Destroy();
        // Gives the stopped voice time to end before the count; the one left is the other pool's
        // loop.
        Signals.Render(mixer, 1000);
        Assert.Equal(1, mixer.ActiveVoices);
        Assert.Equal(-1, scene.Play(1, 1, 1, 1, 0, 1));
        Assert.Equal(-1, scene.Register("saron_1.ogg"));
        // Stopping an old stream and destroying twice must neither throw nor touch the other
        // pool's voice.
        scene.Stop(looped);
        scene.Destroy();
        Assert.Equal(1, mixer.ActiveVoices);
    }

    [Fact]
    public void The_clip_player_plays_once_through_the_same_mixer_and_skips_bad_names()
    {
        var clips = new ClipPlayer(mixer, new ClipLibrary(folder.Path, log));
        clips.PlayOneShot("ui_click.ogg", 1f);
        clips.PlayOneShot("../ui_click.ogg", 1f);
        var click = Signals.Render(mixer, 4800);

        Assert.True(Signals.Peak(click) > 0.1f * Mixer.MasterGain);
        // The 4800 frames outlast the click, so its voice has ended; the single error comes from
        // the name with "../".
        Assert.Equal(0, mixer.ActiveVoices);
        Assert.Single(log.Errors);
    }
}
