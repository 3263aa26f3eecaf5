using Tirtasona.Engine.Timing;

namespace Tirtasona.Multiplayer;

/// <summary>A glow that flares when a note is heard and fades over <paramref name="seconds"/>.</summary>
public abstract class Flare(float seconds) : Component
{
    public Image? Glow;
    private float left;

    /// <summary>How bright the glow is now, 0 to 1.</summary>
    public float Level => Math.Clamp(left / seconds, 0, 1);

    protected void Light()
    {
        left = seconds;
        Paint();
    }

    protected override void Update()
    {
        if (left <= 0)
        {
            return;
        }
        left -= Time.DeltaTime;
        Paint();
    }

    /// <summary>Colours the glow for its brightness now.</summary>
    protected abstract void Paint(Image glow, float level);

    private void Paint()
    {
        if (Glow != null)
        {
            Paint(Glow, Level);
        }
    }
}
