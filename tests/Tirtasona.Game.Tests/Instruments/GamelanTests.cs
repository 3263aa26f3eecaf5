/*
 * Checks how a Gamelan turns pointer, key and direct calls into notes, and where those notes go:
 * the sound pool, a practice track or a room. Most tests build an InstrumentFixture, drive it with
 * Down, Move, Up or Press, and then read the pool's recorded calls, the picture scales or the
 * fading state of the newest stream. The scene name passed to the fixture selects the route, and
 * Track and Room record what reaches them. Piece indexes start at 0, while the pool's sound ids
 * here start at 1.
 */
using System.Numerics;
using Tirtasona.App;
using Tirtasona.Audio.ByPass;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Events;
using Tirtasona.Engine.Input;
using Tirtasona.Instruments;
using Tirtasona.Songs;
using PlayType = Tirtasona.Instruments.Gamelan.GamelanPlayType;

namespace Tirtasona.Game.Tests.Instruments;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so tests here do not overlap with
/// others in "GameHost" that touch static state such as KeyLabelSetting.
/// </summary>
[Collection("GameHost")]
public sealed class GamelanTests
{
    private sealed class Track : Component, IPracticeTrack
    {
        public List<int> Played { get; } = new();
        public void PlaySound(int Id) => Played.Add(Id);
    }

    /// <summary>
    /// Plays and stops share one list, so a test can check their order as well as their number.
    /// </summary>
    private sealed class Room : Component, IRoomRelay
    {
        public List<string> Notes { get; } = new();
        public void Play(int Id) => Notes.Add("play " + Id);
        public void Stop(int Id) => Notes.Add("stop " + Id);
    }

    [Fact]
    public void Sliding_across_three_pieces_plays_each_once_and_shrinks_only_the_touched_one()
    {
        using var f = new InstrumentFixture();
        f.Down(0);
        Assert.Equal(new Vector2(0.95f), f.Scale(0));
        f.Move(1);
        Assert.Equal((Vector2.One, new Vector2(0.95f)), (f.Scale(0), f.Scale(1)));
        f.Move(2);
        f.Up(2);

        // The first two words of a recorded call are the verb and the sound id, so "play 1" is
        // piece 0. Three entries also prove that the final lift on piece 2 struck nothing again.
        Assert.Equal(["play 1", "play 2", "play 3"], f.Plays.Select(p => string.Join(' ', p.Split(' ').Take(2))));
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(Vector2.One, f.Scale(i)));
    }

    [Fact]
    public void Each_piece_names_its_sound_file_exactly_and_registers_it_once()
    {
        // Six sounds meet five pieces: the surplus "extra" must be neither given to a clip nor
        // registered.
        using var f = new InstrumentFixture(configure: g => g.Sounds = ["1", "2", "3", "4", "5", "extra"]);
        Assert.Equal(["saron_1.ogg", "saron_2.ogg", "saron_3.ogg", "saron_4.ogg", "saron_5.ogg"], f.Gamelan.SoundClips.Select(s => s.m_audioFile));
        Assert.All(f.Gamelan.SoundClips, s => Assert.Equal((1f, false), (s.m_volume, s.m_playOnAwake)));
        Assert.Equal(5, f.Pool.Calls.Count(c => c.StartsWith("register")));
        Assert.Contains("Registered saron_5.ogg as ID 5", f.Game.LogTexts);
    }

    [Fact]
    public void Init_twice_leaves_one_set_of_handlers_drops_code_hooks_and_keeps_the_sources_once()
    {
        using var f = new InstrumentFixture(PlayType.Hold);
        var hooked = 0;
        var scene = 0;
        // The two listeners differ in how they are added: Init clears those from AddListener and
        // keeps those from AddPersistentListener, hence the expected counts 0 and 1.
        f.Gamelan.Pieces[1].OnMouseEnter.AddListener(() => hooked++);
        f.Gamelan.Pieces[1].OnMouseEnter.AddPersistentListener(() => scene++);

        f.Gamelan.Init();
        f.Gamelan.Init();
        f.Down(1);

        Assert.Equal((0, 1), (hooked, scene));
        // A handler left over from an earlier Init would show up here as a second play for the
        // same touch.
        Assert.Single(f.Plays);
        Assert.Equal(5, f.Gamelan.SoundClips.Count);
    }

    [Fact]
    public void Init_twice_in_the_room_leaves_each_pointer_event_of_a_piece_one_answer()
    {
        Room room = null!;
        using var f = new InstrumentFixture(PlayType.Hold, Gamelan.RoomSceneName,
            addToScene: scene => room = scene.Add(new SceneObject("Room")).AddComponent(new Room()));
        f.Gamelan.Init();
        f.Gamelan.Init();
        var piece = f.Gamelan.Pieces[0];

        (EventList List, string[] Notes)[] cases =
        [
            (piece.OnMouseEnter, ["play 0"]), (piece.OnMouseExit, ["stop 0"]), (piece.OnMouseUp, ["stop 0"]),
            (piece.OnMouseDown, []), (piece.OnMouseHold, []),
        ];
        Assert.All(cases, c =>
        {
            // Emptying the list before each event ties the recorded notes to that event alone.
            // Leaving and lifting each give one stop, while pressing and holding give nothing,
            // because the note starts on entering.
            room.Notes.Clear();
            c.List.Invoke();
            Assert.Equal(c.Notes, room.Notes);
        });
    }

    [Fact]
    public void A_hold_piece_fades_its_note_on_leaving_and_the_last_finger_up_releases_every_piece()
    {
        using var f = new InstrumentFixture(PlayType.Hold);
        var sources = f.Gamelan.SoundClips;
        f.Down(2);
        // The last entry of Streams is the note started most recently. It can still be inspected
        // after release because the fixture sets a fade of 10.
        Assert.False(sources[2].Streams[^1].isFading);
        f.Move(3);
        Assert.True(sources[2].Streams[^1].isFading);
        Assert.False(sources[3].Streams[^1].isFading);

        // A second finger lifts elsewhere while the first stays on piece 3: nothing is released.
        f.Down(0, pointer: 7);
        f.Up(0, pointer: 7);
        Assert.False(sources[3].Streams[^1].isFading);

        // This lift is sent to a fixed window position instead of the centre of piece 3. As the
        // last finger down, it must still release the note there.
        f.Game.Host.Inject(new InputEvent(InputEventKind.PointerUp, 0, new Vector2(5, 5)));
        f.Game.Step();
        Assert.True(sources[3].Streams[^1].isFading);
    }

    [Fact]
    public void The_per_frame_release_reaches_a_held_note_that_no_exit_ended()
    {
        using var f = new InstrumentFixture(PlayType.Hold);
        // PlayClip starts the note without any pointer, so piece 4 gets no exit or up event of its
        // own. The touch on piece 0 then leaves no finger down, which has to release piece 4 as
        // well.
        f.Gamelan.PlayClip(4);
        f.Down(0);
        f.Up(0);
        Assert.True(f.Gamelan.SoundClips[4].Streams[^1].isFading);
    }

    [Fact]
    public void A_click_instrument_ignores_stops_and_the_release_of_the_last_finger()
    {
        using var f = new InstrumentFixture(PlayType.Click);
        foreach (var s in f.Gamelan.SoundClips)
        {
            // The fixture makes click sources unstoppable. Turning that on here leaves the play
            // type as the reason why neither StopClip nor the lift fades the note.
            s.m_stopable = true;
        }

        f.Down(1);
        f.Gamelan.StopClip(1);
        f.Up(1);
        Assert.False(f.Gamelan.SoundClips[1].Streams[^1].isFading);
    }

    [Fact]
    public void Keys_play_pieces_as_touches_and_a_held_key_keeps_its_hold_note()
    {
        using var f = new InstrumentFixture(PlayType.Hold);
        var entered = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // A for loop has one variable shared by its closures, so without this copy each
            // listener would add 5, the value after the loop.
            var note = i;
            f.Gamelan.Pieces[i].OnMouseEnter.AddListener(() => entered.Add(note));
        }
        f.Press(Key.D, down: true);
        Assert.Equal([2], entered);
        Assert.Equal(new Vector2(0.95f), f.Scale(2));

        // A mouse press and release elsewhere is not the last finger while the key is down.
        f.Down(0);
        f.Up(0);
        Assert.False(f.Gamelan.SoundClips[2].Streams[^1].isFading);

        f.Press(Key.D, down: false);
        Assert.True(f.Gamelan.SoundClips[2].Streams[^1].isFading);
        Assert.Equal(Vector2.One, f.Scale(2));
        // Z is not in the fixture's key list, where A belongs to piece 0, yet it must enter piece
        // 0 too.
        f.Press(Key.Z, down: true);
        Assert.Equal([2, 0], entered);
    }

    [Fact]
    public void Key_labels_follow_the_setting_in_the_preference_store()
    {
        using var f = new InstrumentFixture();
        var label = new SceneObject("KeyLabel", f.Gamelan.Pieces[0].SceneObject.GetChild(Gamelan.PictureChild));
        f.Keys.Labels.Add(label);
        KeyLabelSetting.Shown = false;
        // The label takes up the changed setting during a frame, so a step is needed before its
        // state is read.
        f.Game.Step();
        Assert.False(label.ActiveSelf);
        Assert.Equal("0", f.Game.Preferences.GetString(KeyLabelSetting.PreferenceKey));
        KeyLabelSetting.Shown = true;
        f.Game.Step();
        Assert.True(label.ActiveSelf);
    }

    [Fact]
    public void Heights_are_graded_from_the_largest_and_widths_and_places_stay()
    {
        // The heights fall by (400 - 200) / 5 = 40 per piece, so the fifth is 240 and the minimum
        // of 200 is not reached. The X values 50 and 10 must leave the width at 150.
        using var f = new InstrumentFixture(configure: g =>
        {
            g.MaxSize = new Vector2(50, 400);
            g.MinSize = new Vector2(10, 200);
        });
        // ToList fixes the centres before the resize. A lazy query would be read afterwards and
        // compare the new places with themselves.
        var centres = f.Gamelan.Pieces.Select(p => p.Rect.WorldRect.Center).ToList();
        f.Gamelan.ControlSize = true;
        // Running Init twice shows that the grading starts from the same sizes each time and does
        // not build on its own result.
        f.Gamelan.Init();
        f.Gamelan.Init();

        Assert.Equal([400f, 360f, 320f, 280f, 240f], f.Gamelan.Pieces.Select(p => p.Rect.Size.Y));
        Assert.All(f.Gamelan.Pieces, p => Assert.Equal(150f, p.Rect.Size.X));
        Assert.Equal(centres, f.Gamelan.Pieces.Select(p => p.Rect.WorldRect.Center));
    }

    [Fact]
    public void Zones_without_children_share_the_first_child_of_their_parent()
    {
        // The scene is built by hand because the fixture gives each piece its own picture. Here
        // two childless zones sit beside one picture under the drum, so entering zone 1 must
        // shrink that sibling.
        using var game = new TestGame();
        Gamelan gamelan = null!;
        SceneObject picture = null!;
        game.Load(1, "Main", scene =>
        {
            var root = scene.Add(new SceneObject("Gendang"));
            var drum = new SceneObject("Drum", root);
            picture = new SceneObject("Picture", drum);
            gamelan = new Gamelan { Sounds = ["dhah", "tak"] };
            for (var i = 0; i < 2; i++)
            {
                var zone = new SceneObject("Piece" + i, drum);
                gamelan.Pieces.Add(zone.AddComponent<UIButton>());
                zone.AddComponent<GamelanAudioSource>();
            }
            root.AddComponent(gamelan);
        });

        gamelan.Pieces[1].OnMouseEnter.Invoke();
        Assert.Equal(new Vector2(0.95f), picture.Rect.LocalScale);
        gamelan.Pieces[1].OnMouseUp.Invoke();
        Assert.Equal(Vector2.One, picture.Rect.LocalScale);
    }

    [Fact]
    public void In_a_practice_scene_a_note_sounds_and_reaches_the_track_and_a_stop_only_sounds()
    {
        Track track = null!;
        using var f = new InstrumentFixture(PlayType.Hold, "Tutorial_Saron",
            addToScene: scene => track = scene.Add(new SceneObject("TutorialManager")).AddComponent(new Track()));
        f.Down(3);
        f.Up(3);
        // The track receives the piece index 3, not the pool's sound id, and the lift adds nothing
        // to it.
        Assert.Equal([3], track.Played);
        Assert.Single(f.Plays);
        Assert.True(f.Gamelan.SoundClips[3].Streams[^1].isFading);
    }

    [Fact]
    public void In_the_room_notes_go_to_the_room_only_and_songs_are_not_loaded()
    {
        Room room = null!;
        // Songs are configured on purpose: an instrument without any would have no tutorial in any
        // scene, and the last check would prove nothing.
        using var f = new InstrumentFixture(PlayType.Hold, Gamelan.RoomSceneName,
            configure: g => g.DefaultTutorials = [new TextAsset("x", """{"Name":"Lagu"}""")],
            addToScene: scene => room = scene.Add(new SceneObject("Room")).AddComponent(new Room()));
        f.Down(1);
        f.Up(1);
        // One touch ends in two stops. OnMouseUp accounts for one of them, as the Init test for
        // the room shows, so a receiver must accept a repeated stop.
        Assert.Equal(["play 1", "stop 1", "stop 1"], room.Notes);
        Assert.Empty(f.Plays);
        Assert.False(f.Gamelan.HasTutorial);
    }

    [Fact]
    public void Outside_the_room_the_instrument_loads_its_songs_when_created()
    {
        using var f = new InstrumentFixture(configure: g => g.DefaultTutorials = [new TextAsset("x", """{"Name":"Lagu"}""")]);
        Assert.True(f.Gamelan.HasTutorial);
        Assert.Equal("Lagu", f.Gamelan.Tutorials.Single().Name);
    }
}
