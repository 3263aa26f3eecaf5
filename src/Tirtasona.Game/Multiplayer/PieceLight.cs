namespace Tirtasona.Multiplayer;

/// <summary>A glow over a piece's picture that flares when another player strikes the piece, then fades.</summary>
public sealed class PieceLight() : Flare(Seconds)
{
    public const float Seconds = 0.45f;

    public Color Color = Color.White;

    public void Flash() => Light();

    protected override void Paint(Image glow, float level) => glow.Color = Color.WithAlpha(Color.A * level);
}
