using System.Text.Json;
using Tirtasona.Engine.Automation;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;

namespace Tirtasona.TestSupport;

/// <summary>
/// A test game driven as a script drives the program: objects are named by the automation's targets
/// ("LoginMenu/SetUserName", "TutorialSlot[2]", "text=Simpan") in the loaded scenes, read for their text and
/// clicked with a pointer at their centre.
/// </summary>
public abstract class SceneDriver(TestGame game)
{
    /// <summary>The preference the game keeps its settings record under, which is also the record's own name.</summary>
    public const string SettingsKey = "UnnamedData";

    public TestGame Game { get; } = game;

    /// <summary>A settings record of just a signed-in name, as a first start leaves it.</summary>
    public static string SignedIn(string userName) => JsonSerializer.Serialize(new { Name = SettingsKey, UserName = userName });

    /// <summary>A preference file holding the given settings record, for a program started on a data folder.</summary>
    public static string PreferencesFile(string record) => JsonSerializer.Serialize(new Dictionary<string, string> { [SettingsKey] = record });

    /// <summary>The object the target names: of several, the first shown one.</summary>
    public SceneObject Find(string target) =>
        Target.Parse(target).Resolve(Game.Host.Scenes.LoadedScenes) ?? throw new InvalidOperationException("nothing matches " + target);

    public bool Active(string target) => Find(target).ActiveInHierarchy;

    /// <summary>The text the target shows.</summary>
    public string Text(string target) => ObjectText.Of(Find(target)) ?? throw new InvalidOperationException(target + " shows no text");

    public void Click(string target) => Click(Find(target));

    /// <summary>A press and release at the object's centre, and the two frames that take them in.</summary>
    public void Click(SceneObject target)
    {
        if (!target.ActiveInHierarchy)
        {
            throw new InvalidOperationException(target.Path + " is not shown");
        }

        var centre = Game.Host.ToWindow(target.Rect.WorldRect).Center;
        Game.Host.Inject(new InputEvent(InputEventKind.PointerDown, Position: centre));
        Game.Host.Inject(new InputEvent(InputEventKind.PointerUp, Position: centre));
        Game.Step(2);
    }
}
