using Tirtasona.Engine;
using Tirtasona.Engine.Core;

namespace Tirtasona.Songs;

/// <summary>
/// Carries the song chosen for practice into the practice scene. One lives for the whole run: the main
/// scene brings one each time it loads, and any but the first removes itself.
/// </summary>
public sealed class TutorialMigrate : Component
{
    public Tutorial? SelectedTutorial;

    static TutorialMigrate() => GameHost.Reset += () => Main = null;

    public static TutorialMigrate? Main { get; private set; }

    protected override void Awake()
    {
        if (Main != null && !Main.SceneObject.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Main = this;
        SceneObject.DontDestroyOnLoad();
    }
}
