/*
 * Moves and fades a short-lived graphic. Awake picks one random direction, then each Update shifts
 * the rect along it, blends the colour by the elapsed share of LifeTime and destroys the scene
 * object once that share reaches 1.
 */
using System.Numerics;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Practice;

/// <summary>A floating score text: drifts in a random direction, blends from its start to its end colour and removes itself.</summary>
public sealed class TutorialScoreParticle : Component
{
    public const float DriftScale = 50;

    public Color StartColor = Color.White;
    public Color EndColor = Color.Clear;
    public float Speed = 1;
    public float LifeTime = 0.5f;
    private Vector3 Direction = new(0, 1, 0);
    private float lifetime;
    private Graphic? graphic;

    public Vector3 DriftDirection => Direction;

    protected override void Awake()
    {
        graphic = GetComponent<Graphic>();
        var random = Host.Random;
        float x, y;
        // Redraws until the point lies inside the unit circle, so no diagonal is favoured. The
        // vector is not normalised, so its length also varies the drift speed.
        do
        {
            x = (float)(random.NextDouble() * 2 - 1);
            y = (float)(random.NextDouble() * 2 - 1);
        } while (x * x + y * y >= 1);
        Direction = new Vector3(x, y, 0);
        if (graphic != null)
        {
            graphic.Color = StartColor;
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // Counts shares of LifeTime, not seconds: with LifeTime 0.5, a 0.1 s frame adds 0.2.
        lifetime += dt / LifeTime;
        var step = Direction * Speed * dt * DriftScale;
        Rect.AnchoredPosition += new Vector2(step.X, step.Y);
        if (graphic != null)
        {
            graphic.Color = Color.Lerp(StartColor, EndColor, Math.Clamp(lifetime, 0, 1));
        }

        if (lifetime >= 1)
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}
