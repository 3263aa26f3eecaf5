using Tirtasona.Engine.Timing;

namespace Tirtasona.Multiplayer;

/// <summary>A glow over a piece's picture that flares when another player strikes the piece, then fades.</summary>
public sealed class PieceLight : Component
{
    public const float Seconds = 0.45f;

    public Image? Glow;
    public Color Color = Color.White;
    private float left;

    /// <summary>How bright the glow is now, 0 to 1.</summary>
    public float Level => Math.Clamp(left / Seconds, 0, 1);

    public void Flash()
    {
        left = Seconds;
        Show();
    }

    protected override void Update()
    {
        if (left <= 0)
        {
            return;
        }
        left -= Time.DeltaTime;
        Show();
    }

    private void Show()
    {
        if (Glow != null)
        {
            Glow.Color = Color.WithAlpha(Color.A * Level);
        }
    }
}
