/*
 * Specifies the automation script language by running short scripts against small scenes built in
 * code. A ScriptedGame takes a function that fills the scene, then plays a script frame by frame
 * and returns an exit code and error lines. The tests compare these with what the scene, the
 * recorders or the backend saw. Many tests count frames or game time exactly, so a command that
 * takes one frame more or less breaks them. Menu is the scene most tests share, and it leaves its
 * panel in a field for them to inspect.
 */
using System.Numerics;
using Tirtasona.Engine.Automation;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.UI;
using static Tirtasona.Engine.Tests.Automation.UiBuilder;

namespace Tirtasona.Engine.Tests.Automation;

/// <summary>
/// The scenes reach the running game through GameHost.Current, which is shared; xUnit does not run
/// tests of one collection in parallel, so they do not replace each other's host.
/// </summary>
[Collection("GameHost")]
public sealed class AutomationRunnerTests
{
    /// <summary>
    /// Set while the scene is being built, so it may be read only after the ScriptedGame has been
    /// constructed. xUnit makes a new instance for each test, so no panel is carried over.
    /// </summary>
    private SceneObject panel = null!;

    /// <summary>A menu whose button hides a panel, with a quit button and a text field.</summary>
    private void Menu(Scene scene)
    {
        // These names form the paths in the expected errors, such as
        // Main/Canvas/MainMenu/Panel/Title; renaming an object changes those messages.
        var menu = new SceneObject("MainMenu", Canvas(scene));
        menu.Rect.Stretch();
        panel = Box("Panel", menu, 600, 300, 300, 200);
        Label("Title", panel, "Halo");
        Box("HidePanel", menu, 100, 100).AddComponent<Button>().OnClick.AddPersistentListener(() => panel.SetActive(false));
        Box("QuitGame", menu, 100, 300).AddComponent<Button>().OnClick.AddPersistentListener(() => GameHost.Current.Quit());
        Box("Field", menu, 100, 500).AddComponent<TypingField>();
    }

    [Fact]
    public void A_click_goes_through_the_event_system_and_expect_sees_its_effect()
    {
        using var game = new ScriptedGame(Menu);
        var outcome = game.Run("""
            expect Panel active
            expect MainMenu/Panel/Title text=Halo
            click HidePanel
            expect Panel inactive
            """);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Empty(outcome.Errors);
        // The object itself is checked too, so the test does not rest on the expect command alone.
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData("expect Panel inactive", "test line 2: Main/Canvas/MainMenu/Panel is active, expected inactive")]
    [InlineData("expect Title text=Halo!", "test line 2: Main/Canvas/MainMenu/Panel/Title shows \"Halo\", expected \"Halo!\"")]
    [InlineData("expect HidePanel text=Halo", "test line 2: Main/Canvas/MainMenu/HidePanel shows no text, expected \"Halo\"")]
    [InlineData("click Nothing", "test line 2: no object matches Nothing")]
    [InlineData("expect text=Tidak ada active", "test line 2: no object matches text=Tidak ada")]
    [InlineData("type Halo", "test line 2: no input field has focus: click one first")]
    [InlineData("drag Panel", "test line 2: drag needs a held pointer: press first")]
    [InlineData("release", "test line 2: release needs a held pointer: press first")]
    [InlineData("screenshot shot.png", "test line 2: a headless run has no window to take a screenshot of")]
    [InlineData("burst 3 0.1 shot.png", "test line 2: a headless run has no window to take a screenshot of")]
    [InlineData("click QuitGame", "test line 3: the program quit before this command ran")]
    public void A_failing_command_ends_the_run_with_code_3_and_one_line_naming_it(string failing, string error)
    {
        using var game = new ScriptedGame(Menu);
        var outcome = game.Run($"""
            # the panel is shown at first
            {failing}
            click HidePanel
            """);
        Assert.Equal(3, outcome.ExitCode);
        Assert.Equal([error], outcome.Errors);
        // The script's last line would hide the panel; that it is still active shows that nothing
        // ran after the failure.
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void A_pointer_cannot_click_an_inactive_target()
    {
        using var game = new ScriptedGame(Menu);
        // Hiding the panel switches off only the parent, so this also checks that Title counts as
        // inactive through it.
        var outcome = game.Run("click HidePanel\nclick Panel/Title");
        Assert.Equal(["test line 2: Main/Canvas/MainMenu/Panel/Title is inactive, so a pointer cannot reach it"], outcome.Errors);
    }

    [Fact]
    public void Quit_ends_the_script_with_success_before_later_lines()
    {
        using var game = new ScriptedGame(Menu);
        // The second line would fail if it ran, since no object has that name.
        var outcome = game.Run("quit\nexpect Nothing active");
        Assert.Equal(0, outcome.ExitCode);
        Assert.Empty(outcome.Errors);
    }

    [Fact]
    public void The_game_quitting_on_the_last_command_is_a_success()
    {
        using var game = new ScriptedGame(Menu);
        // Here no command is left after the click, so quitting is no error, unlike the same click
        // with a line after it.
        Assert.Equal(0, game.Run("click QuitGame").ExitCode);
    }

    [Fact]
    public void Wait_lets_the_given_game_time_pass()
    {
        using var game = new ScriptedGame(scene =>
        {
            panel = Box("Panel", Canvas(scene), 0, 0);
            // The timer is due at one second, between the two checks: the first comes after a wait
            // of 0.9 s, the second after 1.1 s of waiting in total.
            GameHost.Current.Timers.After(1f, () => panel.SetActive(false));
        });
        var start = game.Host.Time;
        var outcome = game.Run("""
            wait 0.9
            expect Panel active
            wait 0.2
            expect Panel inactive
            """);
        Assert.Empty(outcome.Errors);
        // The two waits, one frame for each expect and one to see that the script has ended.
        Assert.Equal(1.1 + 3 * ScriptedGame.Dt, game.Host.Time - start, 3);
    }

    [Fact]
    public void Frames_lets_that_many_frames_pass()
    {
        using var game = new ScriptedGame(Menu);
        var start = game.Host.Frame;
        game.Run("frames 10");
        // Ten frames belong to the command, and one more passes before the run sees that the
        // script has ended.
        Assert.Equal(start + 11, game.Host.Frame);
    }

    [Fact]
    public void Typing_goes_into_the_field_that_a_click_focused()
    {
        using var game = new ScriptedGame(Menu);
        var outcome = game.Run("""
            click Field
            type Halo dunia \# 1
            expect Field text=Halo dunia \# 1
            """);
        Assert.Empty(outcome.Errors);
    }

    [Fact]
    public void Press_drag_and_release_slide_one_pointer_across_elements()
    {
        var events = new List<string>();
        using var game = new ScriptedGame(scene =>
        {
            var canvas = Canvas(scene);
            // The pieces are 200 wide and start 300 apart, at 100 and 400, so a gap lies between
            // them and the pointer cannot be over both.
            for (var i = 0; i < 2; i++)
            {
                var piece = new SceneObject("Piece" + i, canvas);
                piece.Rect.Place(0, 0, 100 + 300 * i, 100, 200, 200);
                piece.AddComponent(new PointerRecorder(events));
            }
        });
        var outcome = game.Run("press Piece0\ndrag Piece1\nrelease");
        Assert.Empty(outcome.Errors);
        // The release goes to Piece0, which took the press, although the pointer is over Piece1 by
        // then. Piece1 gets only enter and exit, never a press of its own.
        Assert.Equal(["enter Piece0", "down Piece0", "exit Piece0", "enter Piece1", "up Piece0", "exit Piece1"], events);
    }

    [Fact]
    public void A_click_on_a_row_scrolled_out_of_its_list_scrolls_it_into_view_first()
    {
        var clicked = new List<int>();
        ScrollRect list = null!;
        using var game = new ScriptedGame(scene =>
        {
            var view = Box("SongList", Canvas(scene), 100, 100, 400, 300);
            var content = new SceneObject("Content", view);
            content.AddComponent(new VerticalLayout { Spacing = 10 });
            list = view.AddComponent(new ScrollRect { Content = content });
            for (var i = 0; i < 10; i++)
            {
                var row = new SceneObject("Row", content);
                // Rows of 80 with a spacing of 10 start 90 apart: row 1 covers 90 to 170 and row 8
                // covers 720 to 800.
                row.Rect.SizeDelta = new(0, 80);
                row.AddComponent<Image>();
                // The copy is needed because the lambda captures the variable: with i itself, each
                // row would report 10, its value after the loop.
                var index = i;
                row.AddComponent<Button>().OnClick.AddPersistentListener(() => clicked.Add(index));
            }
        });

        // Each row is reached however far it lies from the view: down past the foot, then back up past the top.
        Assert.Empty(game.Run("click Row[8]\nclick Row[9]\nclick Row[1]").Errors);
        // The order matters as well as the rows: a click that landed on a neighbour, or before the
        // list had scrolled, would show here.
        Assert.Equal([8, 9, 1], clicked);
        // Scrolled no further than row 1's top.
        Assert.Equal(90, list.Offset, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 900)]
    public void A_pointer_lands_on_the_named_point_of_its_target_at_any_window_size(int width, int height)
    {
        PointerRecorder track = null!;
        using var game = new ScriptedGame(scene =>
        {
            var slider = new SceneObject("MusicVolumeSlider", Canvas(scene));
            slider.Rect.Place(0, 0, 200, 100, 400, 40);
            track = slider.AddComponent(new PointerRecorder([]));
        }, width, height);
        // Read once the game exists, so the rectangle already reflects the window size of this
        // case.
        var rect = track.Rect.WorldRect;

        Assert.Empty(game.Run("click MusicVolumeSlider\nclick MusicVolumeSlider@0.25").Errors);
        Assert.Equal(2, track.Downs.Count);
        AssertNear(rect.Center, track.Downs[0]);
        AssertNear(new Vector2(rect.X + 0.25f * rect.Width, rect.Center.Y), track.Downs[1]);
    }

    [Fact]
    public void Keys_are_pressed_and_released_in_order_across_frames()
    {
        using var game = new ScriptedGame(Menu);
        var keys = new List<string>();
        var keyboard = game.Host.Events.Keyboard;
        // The frame number is stored with each event, so the test checks the frame in which a key
        // changes as well as the order.
        keyboard.KeyPressed += k => keys.Add($"{game.Host.Frame} down {k}");
        keyboard.KeyReleased += k => keys.Add($"{game.Host.Frame} up {k}");
        var start = game.Host.Frame;

        var outcome = game.Run("keydown LeftShift\nkey 1\nkeyup LeftShift");
        Assert.Empty(outcome.Errors);
        // Holding and releasing Shift take one frame each, while key takes two, down and then up:
        // frames 1, 2, 3 and 4 after the start.
        Assert.Equal([$"{start + 1} down LeftShift", $"{start + 2} down D1", $"{start + 3} up D1", $"{start + 4} up LeftShift"], keys);
    }

    [Fact]
    public void A_modifier_held_by_keydown_applies_to_later_keys_and_F11_toggles_full_screen()
    {
        var backend = new UI.RecordingBackend(1280, 720);
        InputField field = null!;
        var submitted = new List<string>();
        using var game = new ScriptedGame(scene =>
        {
            field = Box("Message", Canvas(scene), 400, 300, 400, 200).AddComponent(new InputField { MultiLine = true });
            field.OnSubmit.AddListener(submitted.Add);
        }, backend: backend);

        var outcome = game.Run("""
            click Message
            type Halo
            keydown LeftControl
            key Enter
            keyup LeftControl
            key Enter
            key F11
            """);
        Assert.Empty(outcome.Errors);
        // One entry shows that only the Enter pressed with Control held submitted the text; the
        // later one came after keyup.
        Assert.Equal(["Halo"], submitted);
        // The single line break comes from the plain Enter. Control with Enter added none, and
        // submitting did not empty the field.
        Assert.Equal("Halo\n", field.Text);
        Assert.Equal(1, backend.FullscreenToggles);
        // The key command must also release what it pressed, or F11 would stay held after the
        // script.
        Assert.False(game.Host.Events.Keyboard.IsHeld(Tirtasona.Engine.Input.Key.F11));
    }

    [Fact]
    public void Dump_writes_the_scene_to_the_named_file()
    {
        using var game = new ScriptedGame(Menu);
        var file = game.File("out/scene.json");
        Assert.Empty(game.Run($"dump {file}").Errors);
        using var dump = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(file));
        Assert.Contains("Main/Canvas/MainMenu/Panel/Title", dump.RootElement.EnumerateArray().Select(o => o.GetProperty("path").GetString()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screenshot_waits_for_the_frame_that_saves_it_and_an_old_file_does_not_count(bool savesFail)
    {
        using var game = new ScriptedGame(Menu, backend: new PictureBackend(savesFail));
        var shot = game.File("shots/menu.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // The old file makes a plain check for existence succeed too early, so the command has to
        // tell a new picture from this one.
        System.IO.File.WriteAllText(shot, "an older picture");

        var outcome = game.Run($"screenshot {shot}\nexpect Panel active");
        Assert.Equal(savesFail ? [$"test line 1: the screenshot {shot} was not saved (see the log)"] : [], outcome.Errors);
        // After a failed save even the old file is gone, so a stale picture cannot be taken for
        // the new one.
        Assert.Equal(!savesFail, System.IO.File.Exists(shot));
    }

    [Fact]
    public void A_burst_takes_its_pictures_at_even_steps_of_game_time_and_then_the_script_goes_on()
    {
        var backend = new PictureBackend();
        using var game = new ScriptedGame(Menu, backend: backend);
        var shot = game.File("burst/strike.png");
        // Six frames of 1/60 s between pictures.
        var outcome = game.Run($"burst 4 0.1 {shot}\nclick HidePanel\nexpect Panel inactive");
        Assert.Empty(outcome.Errors);
        // The pictures are numbered from 1, with the number placed before the extension:
        // strike.png becomes strike-1.png to strike-4.png.
        Assert.Equal(Enumerable.Range(1, 4).Select(i => game.File($"burst/strike-{i}.png")), backend.Saved.Select(s => s.Path));
        var frames = backend.Saved.Select(s => s.Frame).ToList();
        // Pairing the list with itself shifted by one gives the three gaps between four pictures,
        // and each must be exactly six frames.
        Assert.All(frames.Zip(frames.Skip(1)), pair => Assert.Equal(6, pair.Second - pair.First));
    }

    [Fact]
    public void The_game_runner_plays_a_headless_script_and_returns_its_exit_code()
    {
        using var game = new ScriptedGame(Menu);
        var errors = new StringWriter();
        // This goes through GameRunner instead of ScriptedGame.Run, with a fixed step and no
        // real-time pacing. The name given to Parse is what the error line starts with.
        var code = GameRunner.Run(game.Host, realtime: false, fixedDt: 1f / 60, AutomationScript.Parse("click HidePanel\nexpect Panel active", "run.txt"), errors);
        Assert.Equal(3, code);
        Assert.Equal("run.txt line 2: Main/Canvas/MainMenu/Panel is inactive, expected active", errors.ToString().Trim());
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Two decimals leave room for float rounding when positions are scaled to the window.
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
