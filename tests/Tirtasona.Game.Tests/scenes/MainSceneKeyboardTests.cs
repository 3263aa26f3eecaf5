/*
 * Loads the Main scene and goes through the login and an open panel with the keyboard alone.
 */
using Tirtasona.App;
using Tirtasona.Engine.Input;
using Tirtasona.Scenes;

namespace Tirtasona.Game.Tests.Scenes;

[Collection("GameHost")]
public sealed class MainSceneKeyboardTests
{
    /// <summary>
    /// In calls, this method's name hides the Key enum, so the test writes Engine.Input.Key for its
    /// values.
    /// </summary>
    private static void Key(TestGame game, Key key) => game.Press(key);

    [Fact]
    public void Enter_confirms_the_login_and_escape_closes_an_open_panel_but_never_the_login()
    {
        using var game = new TestGame();
        game.Load(1, "Main", MainScene.Build);
        // ToDictionary throws on a repeated key, so objects that share a name are grouped first
        // and the first of each is kept.
        var objects = game.Host.Scenes.ActiveScene!.AllObjects().GroupBy(o => o.Name).ToDictionary(g => g.Key, g => g.First());
        var login = objects["LoginMenu"];
        var input = objects["LoginUsernameInput"].GetComponent<Tirtasona.Engine.UI.InputField>()!;

        Key(game, Engine.Input.Key.Escape);
        Assert.True(login.ActiveInHierarchy);

        // Injected text goes to the focused field, so the focus must be set before the name is
        // typed and confirmed.
        game.Host.Events.SetFocus(input);
        game.Host.Inject(new InputEvent(InputEventKind.Text, Text: "Sari"));
        Key(game, Engine.Input.Key.Enter);
        Assert.False(login.ActiveInHierarchy);
        Assert.Equal("Sari", GameData.Main.UserName);

        objects["SettingsMenu"].SetActive(true);
        Key(game, Engine.Input.Key.Escape);
        Assert.False(objects["SettingsMenu"].ActiveInHierarchy);
    }
}
