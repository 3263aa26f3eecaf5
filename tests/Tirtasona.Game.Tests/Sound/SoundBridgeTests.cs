/*
 * Checks how GamelanAudioManager and GamelanAudioSource drive a sound-pool plugin: registering,
 * playing, fading, trimming and timed notes. Scene builds a game with one manager and one source,
 * and the tests then compare the source's Streams with the call texts a RecordingSoundPool wrote
 * down. Stream ids in the expected texts start at 100 and sound ids at 1, because that is how the
 * recording pool numbers them. Volumes come from the shared GameData.Main, so a test that checks a
 * volume sets it before playing.
 */
using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Game.Tests.Sound;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other, which matters
/// because GameData.Main is static state that these tests change.
/// </summary>
[Collection("GameHost")]
public sealed class SoundBridgeTests
{
    /// <summary>
    /// The plugin is set before the scene loads, and configure runs before the first Step, so
    /// registration sees the configured values. The pool is returned even when it was not plugged
    /// in, which lets a test assert that it received no calls.
    /// </summary>
    private static (TestGame game, RecordingSoundPool pool, GamelanAudioSource source) Scene(Action<GamelanAudioSource> configure, bool withPlugin = true)
    {
        var game = new TestGame();
        var pool = new RecordingSoundPool();
        if (withPlugin)
        {
            game.Platform.SoundPool = pool;
        }

        GamelanAudioSource source = null!;
        game.Load(2, "Tutorial_Test", scene =>
        {
            scene.Add(new SceneObject("GamelanAudioManager")).AddComponent<GamelanAudioManager>();
            source = scene.Add(new SceneObject("Piece0")).AddComponent(new GamelanAudioSource { m_audioFile = "saron_1.ogg" });
            configure(source);
        });
        game.Step();
        return (game, pool, source);
    }

    [Fact]
    public void Registering_logs_the_id_and_a_failed_play_logs_a_warning_and_answers_minus_one()
    {
        var (game, pool, source) = Scene(_ => { });
        using var _ = game;
        Assert.Contains("Registered saron_1.ogg as ID 1", game.LogTexts);

        pool.FailingSounds.Add(1);
        source.Play();
        // A failed play still leaves an entry in Streams, carrying the -1 the plugin answered.
        Assert.Equal(-1, source.Streams[^1].StreamId);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text == "PlaySound id=1 failed");
    }

    [Fact]
    public void Without_a_plugin_nothing_is_created_registered_or_logged_and_plays_answer_minus_one()
    {
        var (game, pool, source) = Scene(_ => { }, withPlugin: false);
        using var _ = game;
        var manager = game.Host.Scenes.ActiveScene!.FindComponent<GamelanAudioManager>()!;

        Assert.Equal(-1, manager.RegisterSoundFile("x.ogg"));
        Assert.Equal(-1, manager.PlaySound(1, 1, 1, 1, 0, 1));
        manager.StopSound(5);
        manager.SetVolume(5, 0.5f);
        Assert.Empty(pool.Calls);
        Assert.DoesNotContain(game.LogTexts, l => l.StartsWith("Registered") || l.StartsWith("PlaySound"));
    }

    [Fact]
    public void The_scene_unloading_destroys_the_instance_exactly_once()
    {
        var (game, pool, _) = Scene(_ => { });
        using var _ = game;
        game.Load(3, "Other", _ => { });
        game.Step();
        Assert.Equal(1, pool.Calls.Count(c => c == "destroy"));
        Assert.Contains("Shutting down SoundPool", game.LogTexts);
    }

    [Fact]
    public void A_stoppable_source_fades_older_streams_and_keeps_at_most_two()
    {
        // The fade is long enough that no stream finishes fading during the test; stream 100 can
        // only go by being trimmed.
        var (game, pool, source) = Scene(s => { s.m_stopable = true; s.m_FadeDuration = 10; });
        using var _ = game;

        source.Play();
        source.Play();
        Assert.Equal([true, false], source.Streams.Select(s => s.isFading));
        source.Play();
        // The third play finds 100 fading and 101 sounding: it stops 100 at once, starts the fade
        // of 101 and adds 102.
        Assert.Equal([101, 102], source.Streams.Select(s => s.StreamId));
        Assert.Equal([true, false], source.Streams.Select(s => s.isFading));
        Assert.Contains("stop 100", pool.Calls);
    }

    [Fact]
    public void A_source_that_does_not_stop_never_fades_and_trims_the_oldest_stream()
    {
        var (game, pool, source) = Scene(_ => { });
        using var _ = game;
        source.Play();
        source.Play();
        // Without m_stopable this call neither fades nor stops anything; the single "stop 100"
        // comes from the third play trimming the list to two.
        source.Stop();
        source.Play();
        game.Step(10);

        Assert.All(source.Streams, s => Assert.False(s.isFading));
        Assert.DoesNotContain(pool.Calls, c => c.StartsWith("setvolume"));
        Assert.Equal(["stop 100"], pool.Calls.Where(c => c.StartsWith("stop")));
    }

    [Theory]
    [InlineData(3f, "2")]
    [InlineData(0.2f, "0.5")]
    [InlineData(1.25f, "1.25")]
    public void The_rate_is_kept_in_range_at_the_first_play(float configured, string sent)
    {
        var (game, pool, source) = Scene(s => s.m_rate = configured);
        using var _ = game;
        source.Play();
        // The rate is the last field of the recorded play call, so the leading space keeps "2"
        // from matching a longer number such as 1.2.
        Assert.EndsWith(" " + sent, pool.Calls.Last(c => c.StartsWith("play")));
        Assert.Equal(float.Parse(sent, System.Globalization.CultureInfo.InvariantCulture), source.m_rate);
    }

    [Fact]
    public void A_play_takes_the_music_volume_of_that_moment()
    {
        var (game, pool, source) = Scene(s => s.m_loop = true);
        using var _ = game;
        GameData.Main.MusicVolume = 0.6f;
        source.Play();
        GameData.Main.MusicVolume = 0.2f;

        // The fields are sound id, left and right volume, priority, loop and rate; m_loop is sent
        // as -1.
        Assert.Equal("play 1 0.6 0.6 1 -1 1", pool.Calls.Last(c => c.StartsWith("play")));
        Assert.Equal(0.6f, source.Streams[0].CurrentVolume);
    }

    [Fact]
    public void A_fading_stream_falls_linearly_then_stops_in_the_plugin()
    {
        var (game, pool, source) = Scene(s => { s.m_stopable = true; s.m_FadeDuration = 0.3f; s.m_loop = true; });
        using var _ = game;
        GameData.Main.MusicVolume = 0.6f;
        source.Play();
        source.Stop();
        pool.Calls.Clear();

        game.Step(dt: 0.1f);
        // The volume drops by elapsed time over m_FadeDuration, whatever level it started from:
        // 0.6 - 0.1 / 0.3 = 0.2667. The next step would go below zero, so it is held at 0 and the
        // stream is stopped, after 0.2 s rather than the full 0.3 s.
        Assert.Equal(["setvolume 100 0.2667"], pool.Calls);
        game.Step(dt: 0.1f);
        Assert.Equal(["setvolume 100 0.2667", "setvolume 100 0", "stop 100"], pool.Calls);
        Assert.Empty(source.Streams);
    }

    [Fact]
    public void A_source_without_a_file_logs_an_error_and_does_not_register()
    {
        var (game, pool, _) = Scene(s => s.m_audioFile = "");
        using var _ = game;
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Audio file not specified in Piece0");
        Assert.DoesNotContain(pool.Calls, c => c.StartsWith("register"));
    }

    /// <summary>
    /// A stoppable source ends the previous stream at the sample where the new note starts, fading
    /// over 0.25 s, and drops it from Streams. Otherwise streams overlap until the third note, when
    /// the oldest is ended at 14400 without a fade, after the new play has been sent.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "playat 4800 1 1 1 1 0 1", "stopat 100 9600 0.25", "playat 9600 1 1 1 1 0 1", "stopat 101 14400 0.25", "playat 14400 1 1 1 1 0 1" })]
    [InlineData(false, new[] { "playat 4800 1 1 1 1 0 1", "playat 9600 1 1 1 1 0 1", "playat 14400 1 1 1 1 0 1", "stopat 100 14400 0" })]
    public void Notes_ahead_on_the_clock_end_the_streams_they_replace_at_their_own_sample(bool stoppable, string[] calls)
    {
        var (game, pool, source) = Scene(s => { s.m_stopable = stoppable; s.m_FadeDuration = 0.25f; });
        using var _ = game;
        GameData.Main.MusicVolume = 1;
        pool.Calls.Clear();

        foreach (var at in new long[] { 4800, 9600, 14400 })
        {
            source.PlayAt(at);
        }

        Assert.Equal(calls, pool.Calls);
        Assert.Equal(stoppable ? [102] : [101, 102], source.Streams.Select(s => s.StreamId));
        Assert.All(source.Streams, s => Assert.False(s.isFading));
    }

    [Fact]
    public void A_timed_stop_fades_as_a_stop_would_and_a_cancelled_stream_leaves_the_source()
    {
        var (game, pool, source) = Scene(s => { s.m_stopable = true; s.m_FadeDuration = 0.3f; s.m_loop = true; });
        using var _ = game;
        GameData.Main.MusicVolume = 0.5f;
        var held = source.PlayAt(1000);
        pool.Calls.Clear();

        source.StopAt(held, 20000);
        // The stream already has its end, so this second stop sends nothing and 20000 stands.
        source.StopAt(held, 30000);
        var next = source.PlayAt(40000);
        source.Cancel(next);
        source.Cancel(next);

        // The fade is 0.5 * 0.3 = 0.15 s, the time a fall from volume 0.5 takes at the rate of a
        // full-volume fade in 0.3 s. The repeated Cancel adds no second stop.
        Assert.Equal(["stopat 100 20000 0.15", "playat 40000 1 0.5 0.5 1 -1 1", $"stop {next}"], pool.Calls);
        Assert.Empty(source.Streams);
    }
}
