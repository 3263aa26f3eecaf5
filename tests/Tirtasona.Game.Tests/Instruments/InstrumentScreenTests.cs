/*
 * Drives the real main scene through MainSceneDriver and checks the instrument screen as a player
 * meets it: the carousel, its layout, the songs, the info panel, volume, key labels and held
 * notes. Tests click controls by their object names, then read the scene, the manager's current
 * instrument, the log or the calls recorded by the sound pool. The Saron is current at the start
 * and each NextGamelan click moves one place, so several tests count clicks to reach an
 * instrument. Saved settings and song files are part of what is checked.
 */
using Tirtasona.App;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.UI;
using Tirtasona.Instruments;

namespace Tirtasona.Game.Tests.Instruments;

[Collection("GameHost")]
public sealed class InstrumentScreenTests
{
    /// <summary>
    /// The expected order and number of pieces. The index is the carousel position, which the first
    /// test gets as step % 6.
    /// </summary>
    private static readonly (string name, int pieces)[] Carousel =
        [("Saron", 7), ("Bonang", 14), ("Gendang", 6), ("Angklung", 8), ("Karinding", 3), ("Gong", 4)];

    [Fact]
    public void The_play_button_opens_the_saron_and_six_steps_pass_every_instrument_and_come_back()
    {
        using var screen = new MainSceneDriver();
        var manager = screen.Manager;
        screen.Click("OpenGameMenu");
        Assert.True(screen.Find("GameMenu").ActiveSelf);
        Assert.False(screen.Find("MainMenu").ActiveSelf);

        var seen = new List<string>();
        // Seven looks with six clicks between them: step 6 gives position 0 again and so proves
        // the wrap to the Saron.
        for (var step = 0; step <= 6; step++)
        {
            var gamelan = manager.currentGamelan!;
            var position = step % 6;
            seen.Add(gamelan.Name);
            Assert.Equal(Carousel[position].name, gamelan.Type.ToString());
            Assert.Equal(gamelan.Name, screen.Find("GamelanTitle").GetComponent<Text>()!.Value);
            Assert.Single(manager.Gamelans, g => g.SceneObject.ActiveSelf);
            Assert.Equal(Carousel[position].pieces, gamelan.Pieces.Count);
            Assert.Equal(Enumerable.Range(0, gamelan.Pieces.Count).Select(i => "Piece" + i), gamelan.Pieces.Select(p => p.SceneObject.Name));
            Assert.All(gamelan.Pieces, p => Assert.True(p.SceneObject.ActiveInHierarchy));
            // Positions 0 to 2 are Saron, Bonang and Gendang, the instruments that offer
            // recording.
            Assert.Equal(position <= 2, screen.Find("RecordButton").ActiveSelf);
            // Taken with the next check, this also demands that the five instruments other than
            // the Angklung have a tutorial. Either check alone would let a missing song list pass.
            Assert.Equal(gamelan.HasTutorial && gamelan.Type != GamelanType.Angklung, screen.Find("TutorialButton").ActiveSelf);
            Assert.Equal(gamelan.Type != GamelanType.Angklung, screen.Find("TutorialButton").ActiveSelf);
            if (step < 6)
            {
                screen.Click("NextGamelan");
            }
        }
        Assert.Equal(["Saron", "Bonang", "Gendang", "Angklung", "Karinding", "Gong", "Saron"], seen);

        var saves = Path.Combine(screen.Game.Folder, "Saves");
        // Directory listings have no promised order, so the names are sorted before the
        // comparison.
        Assert.Equal(["Angklung", "Bonang", "Gendang", "Gong", "Karinding", "Saron"], Directory.GetDirectories(saves).Select(Path.GetFileName).Order());
        foreach (var gamelan in manager.Gamelans)
        {
            for (var i = 0; i < gamelan.Pieces.Count; i++)
            {
                // The Saron has been shown twice by now, so a second registration on reopening
                // would make this fail.
                Assert.Single(screen.Game.LogTexts, l => l.StartsWith($"Registered {gamelan.SoundsName}_{gamelan.Sounds[i]}.ogg as ID "));
            }
        }
    }

    [Fact]
    public void The_top_bar_keeps_every_control_in_its_own_place_whichever_instrument_shows()
    {
        using var screen = new MainSceneDriver();
        screen.Click("OpenGameMenu");
        var menu = screen.Find("GameMenu");
        // World Y grows upwards, so YMax is the stage's upper edge. The filter below accepts
        // controls starting up to 40 units under it.
        var stageTop = screen.Find("Stage").Rect.WorldRect.YMax;
        var bars = new List<Dictionary<string, RectF>>();
        // The loop variable just counts the turns. The places are captured before each click, so
        // bars[0] is the Saron and bars[3] the Angklung.
        foreach (var _ in screen.Manager.Gamelans)
        {
            // The top bar is every shown control of the screen above the stage.
            bars.Add(menu.Children.Where(c => c.ActiveSelf && c.Name != "Stage" && c.Rect.WorldRect.Y > stageTop - 40)
                .ToDictionary(c => c.Name, c => c.Rect.WorldRect));
            screen.Click("NextGamelan");
        }

        // These two checks make sure that the compared bars really differ in their controls. With
        // the same set everywhere, the comparison would not show that hiding one leaves the rest
        // in place.
        Assert.Contains("RecordButton", bars[0].Keys);
        Assert.DoesNotContain("RecordButton", bars[3].Keys);
        for (var a = 0; a < bars.Count; a++)
        {
            for (var b = a + 1; b < bars.Count; b++)
            {
                // A control hidden for one of the two instruments has no place to compare, so
                // names present in both are used.
                foreach (var name in bars[a].Keys.Intersect(bars[b].Keys))
                {
                    Assert.Equal(bars[a][name], bars[b][name]);
                }
            }
        }

        // Neighbours in the row keep a clear gap rather than touching.
        var row = bars[0].Where(c => c.Key is not ("RecordingIndicator" or "TitleRule")).OrderBy(c => c.Value.X).ToList();
        // The gap runs from the right edge of one control to the left edge of the next, so an
        // overlap comes out negative and fails too.
        for (var i = 1; i < row.Count; i++)
        {
            var gap = row[i].Value.X - row[i - 1].Value.XMax;
            Assert.True(gap >= 12, $"{row[i - 1].Key} and {row[i].Key} are {gap} apart");
        }
    }

    [Fact]
    public void The_gong_captions_stand_clear_of_their_gongs_and_of_the_base()
    {
        using var screen = new MainSceneDriver();
        var gong = screen.Manager.Gamelans.First(g => g.Type == GamelanType.Gong).SceneObject;
        var baseTop = gong.Find("Base")!.Rect.WorldRect.YMax;
        var captions = gong.Children.Where(c => c.Name == "Caption").ToList();
        Assert.Equal(4, captions.Count);
        foreach (var caption in captions)
        {
            var rect = caption.Rect.WorldRect;
            Assert.True(rect.Y - baseTop >= 12, $"{caption.GetComponent<Text>()!.Value} is {rect.Y - baseTop} above the base");
            // Each caption is held against all the gongs, since it could also run into a
            // neighbour's.
            Assert.All(screen.Manager.Gamelans.First(g => g.Type == GamelanType.Gong).Pieces, p => Assert.False(rect.Overlaps(p.Rect.WorldRect)));
        }
    }

    [Fact]
    public void Previous_from_the_first_instrument_wraps_to_the_gong()
    {
        using var screen = new MainSceneDriver();
        screen.Click("OpenGameMenu");
        screen.Click("PreviousGamelan");
        Assert.Equal(GamelanType.Gong, screen.Manager.currentGamelan!.Type);
    }

    [Fact]
    public void Every_instrument_carries_its_built_in_songs_and_they_read_as_songs_of_that_kind()
    {
        using var screen = new MainSceneDriver();
        // SyncTutorials loads the songs before they are counted, and the loop below relies on the
        // lists it has filled.
        var counts = screen.Manager.Gamelans.ToDictionary(g => g.Type, g => { g.SyncTutorials(); return g.Tutorials.Count; });
        Assert.All(new[] { GamelanType.Saron, GamelanType.Bonang, GamelanType.Gendang }, t => Assert.True(counts[t] >= 3));
        Assert.All(new[] { GamelanType.Angklung, GamelanType.Karinding, GamelanType.Gong }, t => Assert.True(counts[t] >= 1));
        foreach (var gamelan in screen.Manager.Gamelans)
        {
            foreach (var song in gamelan.Tutorials)
            {
                Assert.Equal(gamelan.Type, song.Instrument);
                // Note ids are piece indexes, so for the Saron with 7 pieces they run from 0 to 6.
                // Stop notes obey the same range.
                Assert.All(song.Sounds.Concat(song.StopSounds), n => Assert.InRange(n.Id, 0, gamelan.Pieces.Count - 1));
                Assert.All(song.Sounds, n => Assert.True(Tirtasona.Songs.SongTime.TryParse(n.T, out _)));
            }
        }
        // No warning may have been logged since the start, which also catches trouble that does
        // not show in the counts.
        Assert.DoesNotContain(screen.Game.Log.Lines, l => l.Level == Tirtasona.Engine.Platform.LogLevel.Warning);
    }

    [Fact]
    public void The_info_panel_shows_the_current_instrument_and_closes()
    {
        using var screen = new MainSceneDriver();
        screen.Click("OpenGameMenu");
        // Moving on to the Bonang first shows that the panel follows the current instrument and
        // not the one set at the start.
        screen.Click("NextGamelan");
        screen.Click("OpenInfoMenu");
        var menu = screen.Find("GamelanInfoMenu");
        Assert.True(menu.ActiveSelf);
        var bonang = screen.Manager.currentGamelan!;
        Assert.Equal(bonang.Name, screen.Manager.GamelanInfoTitle!.Value);
        Assert.Equal(bonang.Info, screen.Manager.GamelanInfoText!.Value);
        Assert.Same(bonang.Thumbnail, screen.Manager.GamelanInfoThumbnail!.Sprite);
        screen.Click("CloseInfoMenu");
        Assert.False(menu.ActiveSelf);
    }

    [Fact]
    public void The_info_text_layout_refresh_shows_two_dots_for_a_tenth_of_a_second()
    {
        using var screen = new MainSceneDriver();
        var text = screen.Manager.GamelanInfoText!;
        var info = text.Value;
        screen.Manager.UpdateInfoMenuLayout();
        Assert.Equal(info + "..", text.Value);
        // Five frames must fall short of 0.1 s and seven must pass it. At 60 frames a second that
        // is about 83 ms and 117 ms.
        screen.Game.Step(5);
        Assert.Equal(info + "..", text.Value);
        screen.Game.Step(2);
        Assert.Equal(info, text.Value);
    }

    /// <summary>
    /// The stored id is a carousel index: 2 opens the Gendang. Both 9 and -1 lie outside the six
    /// instruments and fall back to the first.
    /// </summary>
    [Theory]
    [InlineData(2, GamelanType.Gendang)]
    [InlineData(0, GamelanType.Saron)]
    [InlineData(9, GamelanType.Saron)]
    [InlineData(-1, GamelanType.Saron)]
    public void Coming_back_from_practice_reopens_the_stored_instrument(int lastTutorialId, GamelanType expected)
    {
        using var screen = new MainSceneDriver(_ =>
        {
            // Saving these values stands in for a return from practice, so no practice scene has
            // to be played.
            GameData.Main.FromOtherMenu = true;
            GameData.Main.AutoOpenGameMenu = true;
            GameData.Main.LastTutorialId = lastTutorialId;
            GameData.SaveData();
        });
        Assert.True(screen.Find("GameMenu").ActiveSelf);
        Assert.Equal(expected, screen.Manager.currentGamelan!.Type);
        Assert.True(screen.Manager.currentGamelan.SceneObject.ActiveInHierarchy);
        // Loading again reads the stored values instead of those in memory. They must be back at
        // their defaults, or a later start would reopen the instrument once more.
        GameData.Main.Load();
        Assert.Equal((0, false, false), (GameData.Main.LastTutorialId, GameData.Main.AutoOpenGameMenu, GameData.Main.FromOtherMenu));
    }

    [Fact]
    public void Keys_play_the_shown_instrument_only_and_reach_the_same_lists_as_touches()
    {
        using var screen = new MainSceneDriver();
        screen.Click("OpenGameMenu");
        var saron = screen.Manager.currentGamelan!;
        var touched = new List<int>();
        saron.Pieces[4].OnMouseEnter.AddListener(() => touched.Add(4));
        screen.Pool.Calls.Clear();

        screen.Key(Key.D5, down: true);
        screen.Key(Key.D5, down: false);
        Assert.Equal([4], touched);
        // The space after the id matters: without it, id 1 would also match a play of id 12.
        Assert.Single(screen.Pool.Calls, c => c.StartsWith($"play {saron.SoundClips[4].SoundId} "));

        screen.Click("NextGamelan");
        screen.Pool.Calls.Clear();
        screen.Key(Key.D5, down: true);
        // The same key no longer reaches the hidden Saron's listener. It plays nothing on the
        // Bonang either, since the list checked below holds just the note of Q, the eighth piece.
        Assert.Equal([4], touched);
        screen.Key(Key.Q, down: true);
        var bonang = screen.Manager.currentGamelan!;
        Assert.Equal([$"play {bonang.SoundClips[7].SoundId}"], screen.Pool.Calls.Where(c => c.StartsWith("play")).Select(c => string.Join(' ', c.Split(' ').Take(2))));
    }

    [Fact]
    public void The_music_volume_slider_of_the_screen_is_one_of_the_music_sliders()
    {
        using var screen = new MainSceneDriver();
        var slider = screen.Game.Host.Scenes.ActiveScene!.AllObjects()
            .Where(o => o.Name == "MusicVolumeSlider" && o.Parent?.Name == "GameMenu").Select(o => o.GetComponent<Slider>()).Single();
        var gm = screen.Game.Host.Scenes.ActiveScene!.FindComponent<GameManager>()!;
        Assert.Contains(slider!, gm.MusicVolumeSlider);
    }

    [Fact]
    public void A_music_volume_moved_in_the_settings_shows_on_the_instrument_screens_slider_and_back()
    {
        using var screen = new MainSceneDriver();
        // Two panels have a slider of this name, so the parent's name tells them apart. Single
        // throws if the pair is missing or doubled.
        Slider SliderIn(string panel) => screen.Game.Host.Scenes.ActiveScene!.AllObjects()
            .Single(o => o.Name == "MusicVolumeSlider" && o.Parent?.Name == panel).GetComponent<Slider>()!;

        screen.Click("OpenSettings");
        SliderIn("SettingsMenu").Value = 0.25f;
        screen.Click("CloseSettings");
        screen.Click("OpenGameMenu");
        Assert.Equal(0.25f, SliderIn("GameMenu").Value);

        // The second half goes the other way, so a link that works in one direction alone would be
        // noticed.
        SliderIn("GameMenu").Value = 0.75f;
        screen.Click("CloseGameMenu");
        screen.Click("OpenSettings");
        Assert.Equal(0.75f, SliderIn("SettingsMenu").Value);
        Assert.Equal(0.75f, GameData.Main.MusicVolume);
    }

    [Fact]
    public void Pressing_an_angklung_and_letting_go_fades_its_looping_note_out_in_the_sound_pool()
    {
        using var screen = new MainSceneDriver();
        screen.Click("OpenGameMenu");
        for (var i = 0; i < 3; i++)
        {
            screen.Click("NextGamelan");
        }

        var angklung = screen.Manager.currentGamelan!;
        Assert.Equal(GamelanType.Angklung, angklung.Type);
        screen.Pool.Calls.Clear();

        var centre = screen.Game.Host.ToWindow(angklung.Pieces[2].Rect.WorldRect).Center;
        screen.Game.Host.Inject(new InputEvent(InputEventKind.PointerDown, Position: centre));
        screen.Game.Step();
        var play = Assert.Single(screen.Pool.Calls, c => c.StartsWith("play "));
        // The sixth word of the recorded call marks the note as looping. Such a note does not run
        // out by itself, so the release has to end it.
        Assert.Equal("-1", play.Split(' ')[5]);
        // The id is taken while the note is held, because the later checks look for this stream's
        // calls after it has ended.
        var stream = angklung.SoundClips[2].Streams[^1].StreamId;
        screen.Game.Wait(1);
        Assert.DoesNotContain($"stop {stream}", screen.Pool.Calls);

        screen.Game.Host.Inject(new InputEvent(InputEventKind.PointerUp, Position: centre));
        screen.Game.Wait(0.5f);
        // The third word is the volume. Parsing it with the invariant culture keeps the test
        // independent of the machine's decimal sign.
        var fade = screen.Pool.Calls.Where(c => c.StartsWith($"setvolume {stream} ")).Select(c => float.Parse(c.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Ten or more volume steps rule out a sudden cut. The next check allows equal neighbours
        // but no rise.
        Assert.True(fade.Count >= 10);
        Assert.Equal(fade.OrderDescending(), fade);
        Assert.Equal(0f, fade[^1]);
        // The stop must be the last call, after the volume has reached 0, so that the end is not
        // heard as a click.
        Assert.Equal($"stop {stream}", screen.Pool.Calls[^1]);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("two fingers")]
    public void A_note_held_while_the_angklung_leaves_the_screen_fades_out_and_stops(string holding)
    {
        using var screen = new MainSceneDriver();
        screen.Click("OpenGameMenu");
        for (var i = 0; i < 3; i++)
        {
            screen.Click("NextGamelan");
        }

        var angklung = screen.Manager.currentGamelan!;
        if (holding == "key")
        {
            screen.Key(Key.A, down: true);
        }
        else
        {
            for (var finger = 0; finger < 2; finger++)
            {
                // The fingers press pieces 0 and 1 with pointer ids 1 and 2, and this test sends
                // no lift for them.
                var centre = screen.Game.Host.ToWindow(angklung.Pieces[finger].Rect.WorldRect).Center;
                screen.Game.Host.Inject(new InputEvent(InputEventKind.PointerDown, finger + 1, centre));
                screen.Game.Step();
            }
        }

        var streams = angklung.SoundClips.SelectMany(s => s.Streams).Select(s => s.StreamId).ToList();
        // Assert.All passes on an empty list, so without this check the test would succeed even if
        // no note had started.
        Assert.NotEmpty(streams);
        screen.Click("NextGamelan");
        // The key comes up after its instrument has left the screen, so the note must end without
        // that instrument being shown.
        if (holding == "key")
        {
            screen.Key(Key.A, down: false);
        }

        screen.Game.Wait(1);
        Assert.All(streams, id => Assert.Contains($"stop {id}", screen.Pool.Calls));
    }

    [Fact]
    public void The_key_label_switch_in_the_settings_hides_the_labels_and_is_remembered()
    {
        using var screen = new MainSceneDriver();
        screen.Click("OpenSettings");
        screen.Click("ShowKeyLabels");
        screen.Click("CloseSettings");
        screen.Click("OpenGameMenu");
        var labels = screen.Manager.currentGamelan!.GetComponent<GamelanKeys>()!.Labels;
        // The Saron has seven pieces and a label for each. The count also keeps the check below
        // from passing on an empty list.
        Assert.Equal(7, labels.Count);
        Assert.All(labels, l => Assert.False(l.ActiveSelf));
        Assert.Equal("0", screen.Game.Preferences.GetString(KeyLabelSetting.PreferenceKey));
        Assert.False(screen.Find("ShowKeyLabels").GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void Opening_the_instrument_on_screen_again_reloads_its_songs_from_the_folder()
    {
        using var screen = new MainSceneDriver();
        var manager = screen.Manager;
        var saron = manager.currentGamelan!;
        var builtIn = saron.Tutorials.Count;
        var song = new Tirtasona.Songs.Tutorial { Name = "Rekaman", IsDefault = false };
        song.InsertSound(0, "0.000");
        // The song is written straight to the Saron's folder, so the open instrument does not know
        // of it until it reads its files again.
        Tirtasona.Songs.SongFiles.Write(song, Tirtasona.Songs.SongFiles.FilePathNow(GamelanType.Saron, song.Name));

        // Index 0 is already the current instrument. Opening it must keep the same object and
        // still reload the list.
        manager.OpenGamelan(0);

        Assert.Same(saron, manager.currentGamelan);
        Assert.True(saron.SceneObject.ActiveSelf);
        // Exactly one more song: the reload replaces the built-in ones instead of adding them a
        // second time.
        Assert.Equal(builtIn + 1, saron.Tutorials.Count);
        Assert.Equal(("Rekaman", false), (saron.Tutorials[^1].Name, saron.Tutorials[^1].IsDefault));
    }
}
