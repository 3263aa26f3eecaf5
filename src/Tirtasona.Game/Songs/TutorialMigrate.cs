using Tirtasona.Engine;

namespace Tirtasona.Songs;

/// <summary>
/// Carries the song chosen for practice into the practice scene. One lives for the whole run: the main
/// scene brings one each time it loads, and any but the first removes itself.
/// </summary>
public sealed class TutorialMigrate : Component
{
    public Tutorial? SelectedTutorial;

    /// <summary>The tempo to practise at, in percent of the recorded one (50, 75 or 100).</summary>
    public int SpeedPercent = 100;

    /// <summary>
    /// For a song played together in a room: the sample of track time 0, which puts every copy's song on the same samples, and the song whose beat and
    /// first note every copy counts in to, so that all count in together whatever part each plays. Null for practice alone.
    /// </summary>
    public long? StartSample;
    public Tutorial? CountSong;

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
