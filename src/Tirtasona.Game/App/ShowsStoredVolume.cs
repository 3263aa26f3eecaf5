namespace Tirtasona.App;

/// <summary>
/// On a volume slider: whenever it becomes visible, every volume slider shows the stored settings, since
/// another slider of the same setting may have moved it meanwhile.
/// </summary>
public sealed class ShowsStoredVolume : Component
{
    protected override void OnEnable() => SceneObject.Scene?.FindComponent<GameManager>()?.UpdateSliders();
}
