namespace Tirtasona.App;

/// <summary>A scene switcher for buttons.</summary>
public sealed class ObjectScript : Component
{
    public void ChangeScene(int SceneIdx) => Host.Scenes.LoadScene(SceneIdx);
}
