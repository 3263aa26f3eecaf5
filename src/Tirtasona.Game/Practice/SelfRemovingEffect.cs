using System.Numerics;

namespace Tirtasona.Practice;

/// <summary>A burst or miss flash: grows and fades once, then removes its object, so effects never pile up in a lane.</summary>
public sealed class SelfRemovingEffect : Component
{
    public float Duration = 0.35f;
    public float StartScale = 0.6f;
    public float EndScale = 1.6f;

    protected override void Awake()
    {
        var group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        Tween.Together(
                Tween.Scale(Rect, Vector2.One * EndScale, Duration, from: Vector2.One * StartScale),
                Tween.Fade(group, 0, Duration, from: 1))
            .Finally(() => SceneObject.Destroy(SceneObject))
            .Play(this);
    }
}
