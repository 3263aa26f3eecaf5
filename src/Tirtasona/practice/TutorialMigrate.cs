using Tirtasona.Engine.Core;
using Tirtasona.Songs;

namespace Tirtasona.Practice;

/// <summary>Carries the song chosen in the song list into the practice scene; it survives scene loads.</summary>
public sealed class TutorialMigrate : Component
{
    public Tutorial? SelectedTutorial;

    protected override void Awake() => SceneObject.DontDestroyOnLoad();
}
