namespace Tirtasona.Scenes;

/// <summary>Loads the first real scene once the application-wide components of the boot scene exist.</summary>
public sealed class BootLoader : Component
{
    public int Next { get; set; } = SceneIndex.Main;

    protected override void Awake() => Host.Scenes.LoadScene(Next);
}
