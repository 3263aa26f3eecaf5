using Tirtasona.Engine.Timing;

namespace Tirtasona.Multiplayer;

/// <summary>A player's card flaring in the colour of the instrument a note of theirs was on, then fading.</summary>
public sealed class PlayerPulse : Component
{
    public const float Seconds = 0.35f;

    public Image? Glow;
    private Color color = Color.White;
    private float left;

    /// <summary>How bright the pulse is now, 0 to 1.</summary>
    public float Level => Math.Clamp(left / Seconds, 0, 1);

    public Color Color => color;

    public void Flash(Color of)
    {
        color = of;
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
            Glow.OutlineColor = color.WithAlpha(Level);
            Glow.Color = color.WithAlpha(0.25f * Level);
        }
    }
}
