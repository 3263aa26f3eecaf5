using System.Numerics;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Multiplayer;

/// <summary>A note's number in notation rising from a player's card and fading, for a note on an instrument not shown here.</summary>
public sealed class NoteGhost : Component
{
    public const float Seconds = 0.9f;
    public const float Rise = 36;

    public Text? Label;
    private Vector2 start;
    private float age;

    protected override void Start() => start = SceneObject.Rect.AnchoredPosition;

    protected override void Update()
    {
        age += Time.DeltaTime;
        if (age >= Seconds)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var done = age / Seconds;
        SceneObject.Rect.AnchoredPosition = start + new Vector2(0, Rise * done);
        if (Label != null)
        {
            Label.Color = Label.Color.WithAlpha(1 - done * done);
        }
    }
}
