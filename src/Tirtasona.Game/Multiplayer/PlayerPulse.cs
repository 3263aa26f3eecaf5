namespace Tirtasona.Multiplayer;

/// <summary>A player's card flaring in the colour of the instrument a note of theirs was on, then fading.</summary>
public sealed class PlayerPulse() : Flare(Seconds)
{
    public const float Seconds = 0.35f;

    public Color Color { get; private set; } = Color.White;

    public void Flash(Color of)
    {
        Color = of;
        Light();
    }

    protected override void Paint(Image glow, float level)
    {
        glow.OutlineColor = Color.WithAlpha(level);
        glow.Color = Color.WithAlpha(0.25f * level);
    }
}
