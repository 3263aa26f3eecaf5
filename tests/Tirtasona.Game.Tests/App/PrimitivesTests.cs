/*
 * Exercises small scene components in a headless TestGame. Each test builds its objects in the
 * Load callback, drives them by injected input, activation or direct calls, then asserts on the
 * hierarchy, counters or recorded calls. Some effects, such as destruction, are checked only after
 * Step has run a frame. SoundPlayer.Main and GameData.Main are static state, so the class joins
 * the GameHost collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using Tirtasona.App;
using Tirtasona.Engine;
using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.UI;

namespace Tirtasona.Game.Tests.App;

[Collection("GameHost")]
public sealed class PrimitivesTests
{
    /// <summary>
    /// Takes the place of the platform's clip player and keeps each file and volume in call order,
    /// so a test can check playback without sound.
    /// </summary>
    private sealed class RecordingClips : IClipPlayer
    {
        public List<(string file, float volume)> Played { get; } = new();
        public void PlayOneShot(string assetFile, float volume) => Played.Add((assetFile, volume));
    }

    [Fact]
    public void Each_pointer_report_raises_exactly_its_own_list_once()
    {
        using var game = new TestGame();
        UIButton relay = null!;
        game.Load(1, "Main", scene =>
        {
            var piece = scene.Add(new SceneObject("Piece"));
            piece.Rect.Place(0.5f, 0.5f, 0, 0, 200, 200);
            piece.AddComponent<Image>();
            relay = piece.AddComponent<UIButton>();
        });
        var raised = new List<string>();
        relay.OnMouseDown.AddListener(() => raised.Add("down"));
        relay.OnMouseUp.AddListener(() => raised.Add("up"));
        relay.OnMouseHold.AddListener(() => raised.Add("hold"));
        relay.OnMouseEnter.AddListener(() => raised.Add("enter"));
        relay.OnMouseExit.AddListener(() => raised.Add("exit"));
        var centre = game.Host.ToWindow(relay.Rect.WorldRect).Center;

        // No move onto the piece comes before the press, yet "enter" is expected ahead of "down";
        // likewise "exit" must follow "up" although the pointer is only 5 units from the centre.
        // Comparing the whole list also catches a listener that is raised twice.
        game.Host.Inject(new InputEvent(InputEventKind.PointerDown, Position: centre));
        game.Host.Inject(new InputEvent(InputEventKind.PointerMove, Position: centre + new Vector2(5, 0)));
        game.Host.Inject(new InputEvent(InputEventKind.PointerUp, Position: centre + new Vector2(5, 0)));
        game.Step();

        Assert.Equal(["enter", "down", "hold", "up", "exit"], raised);
    }

    [Fact]
    public void A_menu_brings_one_backdrop_directly_before_it_while_shown()
    {
        using var game = new TestGame();
        SceneObject canvas = null!, panel = null!;
        game.Load(1, "Main", scene =>
        {
            canvas = scene.Add(new SceneObject("Canvas"));
            new SceneObject("Home", canvas);
            panel = new SceneObject("SettingsMenu", canvas);
            // The panel is inactive before it gets its Menu, so the SetActive(true) below is the
            // first time the menu is shown.
            panel.SetActive(false);
            // The factory names its object "x" while the assertions look for "DarkBG", so the name
            // has to come from the template.
            panel.AddComponent(new Menu { DarkBG = new Template("DarkBG", () => new SceneObject("x")) });
            new SceneObject("Toast", canvas);
        });

        panel.SetActive(true);
        Assert.Equal(["Home", "DarkBG", "SettingsMenu", "Toast"], canvas.Children.Select(c => c.Name));
        // Kept so the backdrop of the first showing can be told from that of the second: hiding
        // destroys it, and showing again must build a new one.
        var first = canvas.Children[1];

        panel.SetActive(false);
        game.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(["Home", "SettingsMenu", "Toast"], canvas.Children.Select(c => c.Name));

        panel.SetActive(true);
        Assert.NotSame(first, canvas.Children[1]);
        Assert.Equal("DarkBG", canvas.Children[1].Name);
    }

    [Fact]
    public void The_click_pool_uses_its_25_players_in_turn_at_the_volume_of_each_click()
    {
        using var game = new TestGame();
        var clips = new RecordingClips();
        game.Platform.Clips = clips;
        SoundPlayer pool = null!;
        game.Load(0, "Boot", scene => pool = scene.Add(new SceneObject("SoundPlayer")).AddComponent(new SoundPlayer { ClickSound = new AudioClip("ui_click.ogg") }));
        var players = pool.SceneObject.Children.Select(c => c.GetComponent<AudioSource>()!).ToList();
        Assert.Equal(25, players.Count);

        // Click i belongs to player i % 25, so click 25 wraps round to player 0. That player ends
        // with two plays and the other 24 with one each.
        for (var i = 0; i < 26; i++)
        {
            // Only the last click is quieter. Finding 0.4 in the last recorded call proves that
            // the volume is read at each click and not fixed when the pool is built.
            GameData.Main.SoundVolume = i == 25 ? 0.4f : 1f;
            SoundPlayer.Play(SoundType.Click);
        }

        Assert.Equal(2, players[0].PlayCount);
        Assert.All(players.Skip(1), p => Assert.Equal(1, p.PlayCount));
        Assert.Equal(("ui_click.ogg", 0.4f), clips.Played[^1]);
        Assert.Equal(26, clips.Played.Count);
    }

    [Fact]
    public void A_second_popup_pool_or_toast_in_a_later_scene_removes_itself()
    {
        using var game = new TestGame();
        game.Load(0, "Boot", scene => scene.Add(new SceneObject("SoundPlayer")).AddComponent<SoundPlayer>());
        var first = SoundPlayer.Main;
        SceneObject second = null!;
        game.Load(1, "Main", scene => second = scene.Add(new SceneObject("SoundPlayer2")));
        // The component is added once the first pool is already SoundPlayer.Main, so this one is
        // the duplicate. It must take its whole scene object with it, which is checked after a
        // frame.
        second.AddComponent<SoundPlayer>();
        game.Step();

        Assert.Same(first, SoundPlayer.Main);
        Assert.True(second.IsDestroyed);
        Assert.False(first!.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_subtitle_picks_each_title_about_equally_often()
    {
        using var game = new TestGame();
        SceneObject line = null!;
        game.Load(1, "Main", scene =>
        {
            line = scene.Add(new SceneObject("SubTitle"));
            line.AddComponent<Text>();
            line.AddComponent(new SubTitle { Titles = ["satu", "dua", "tiga"] });
        });
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 900; i++)
        {
            // Going from inactive to active makes the component pick a title again, so each pass
            // of the loop is one draw.
            line.SetActive(false);
            line.SetActive(true);
            var shown = line.GetComponent<Text>()!.Value;
            counts[shown] = counts.GetValueOrDefault(shown) + 1;
        }

        Assert.Equal(["dua", "satu", "tiga"], counts.Keys.Order());
        // An even choice gives about 300 of 900 draws to each title. The range allows 60 either
        // way, over four standard deviations (about 14) for independent draws, so chance alone
        // rarely fails it.
        Assert.All(counts.Values, n => Assert.InRange(n, 240, 360));
    }

    [Fact]
    public void The_hit_filter_follows_activity_in_the_hierarchy()
    {
        using var game = new TestGame();
        SceneObject parent = null!;
        IgnoreUiRaycastWhenInactive filter = null!;
        game.Load(1, "Main", scene =>
        {
            parent = scene.Add(new SceneObject("Parent"));
            filter = new SceneObject("Element", parent).AddComponent<IgnoreUiRaycastWhenInactive>();
        });
        // The point lies far from the element on purpose: while active, the filter accepts it
        // whatever its position. Afterwards only the parent is switched off, so the refusal must
        // come from activity in the hierarchy and not from the element's own flag.
        Assert.True(filter.IsHitValid(new Vector2(-1000, -1000)));
        parent.SetActive(false);
        Assert.False(filter.IsHitValid(Vector2.Zero));
    }
}
