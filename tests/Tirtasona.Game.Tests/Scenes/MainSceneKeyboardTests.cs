/*
 * Checks that the main scene can be worked from the keyboard alone: typing, Tab, Enter and Escape.
 * Text is injected without a click on any field, so each test also proves that the panel gave its
 * field focus on opening. What was typed is then looked for in the user name or the song list.
 */
using Tirtasona.App;
using Tirtasona.Engine.Input;
using Tirtasona.Scenes;

namespace Tirtasona.Game.Tests.Scenes;

[Collection("GameHost")]
public sealed class MainSceneKeyboardTests
{
    /// <summary>
    /// Inside this class the bare word Key means this method, so calls have to write the enum as
    /// Engine.Input.Key.
    /// </summary>
    private static void Key(TestGame game, Key key) => game.Press(key);

    [Fact]
    public void Enter_confirms_the_login_and_escape_closes_an_open_panel_but_never_the_login()
    {
        using var game = new TestGame();
        game.Load(1, "Main", MainScene.Build);
        // Names can occur more than once in a scene; the first object of each name is kept, where
        // a plain dictionary would throw.
        var objects = game.Host.Scenes.ActiveScene!.AllObjects().GroupBy(o => o.Name).ToDictionary(g => g.Key, g => g.First());
        var login = objects["LoginMenu"];

        Key(game, Engine.Input.Key.Escape);
        Assert.True(login.ActiveInHierarchy);

        game.Host.Inject(new InputEvent(InputEventKind.Text, Text: "Sari"));
        Key(game, Engine.Input.Key.Enter);
        Assert.False(login.ActiveInHierarchy);
        Assert.Equal("Sari", GameData.Main.UserName);

        objects["SettingsMenu"].SetActive(true);
        Key(game, Engine.Input.Key.Escape);
        Assert.False(objects["SettingsMenu"].ActiveInHierarchy);
    }

    [Theory]
    [InlineData("save")]
    [InlineData("rename")]
    [InlineData("notation")]
    public void A_panel_with_a_name_field_opens_ready_to_type_and_enter_confirms_it(string panel)
    {
        using var s = new Songs.SongScreen();
        // Gives the rename case a song to work on, and the other two an older one that has to
        // survive.
        var song = s.RecordAndSave("Lama", 1);
        switch (panel)
        {
            case "save":
                // Starting, touching a piece and stopping leaves a recording with a sound in it,
                // which opens the save panel.
                s.Click("ToggleRecord");
                s.Touch(2);
                s.Game.Step();
                s.Click("ToggleRecord");
                break;
            case "rename":
                s.Manager.EditRecord(song);
                break;
            default:
                s.Click("TutorialButton");
                s.Click("WriteSong");
                break;
        }

        s.Game.Step();
        s.Game.Host.Inject(new InputEvent(InputEventKind.Text, Text: "Baru"));
        if (panel == "notation")
        {
            // Tab carries the typing from the name to the second field, then to the notes, and
            // finally out of them before Enter confirms.
            s.Game.Host.Inject(new InputEvent(InputEventKind.KeyDown, Key: Engine.Input.Key.Tab));
            s.Game.Host.Inject(new InputEvent(InputEventKind.Text, Text: "90"));
            s.Game.Host.Inject(new InputEvent(InputEventKind.KeyDown, Key: Engine.Input.Key.Tab));
            s.Game.Host.Inject(new InputEvent(InputEventKind.Text, Text: "1 2 3"));
            s.Game.Host.Inject(new InputEvent(InputEventKind.KeyDown, Key: Engine.Input.Key.Tab));
        }

        Key(s.Game, Engine.Input.Key.Enter);
        s.Game.Step();

        Assert.Contains("Baru", s.Current.Tutorials.Select(t => t.Name));
        // Renaming replaces "Lama", so one song remains and the typed text must not be added to
        // the old name; the other panels add a second song. Sorting makes the list's own order
        // irrelevant.
        Assert.Equal(panel == "rename" ? ["Baru"] : ["Baru", "Lama"], s.Current.Tutorials.Select(t => t.Name).Order());
        Assert.False(s.Active("RecordingSaveMenu") || s.Active("RecordingEditMenu") || s.Active("NotationMenu"));
    }
}
