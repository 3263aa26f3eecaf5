using System.Numerics;

namespace Tirtasona.Instruments;

/// <summary>How a piece answers a strike, each in the manner of its instrument.</summary>
public enum StrikeStyle
{
    /// <summary>A bronze bar: warm light and a ring running outward.</summary>
    Bar,

    /// <summary>A bronze kettle: the same light, its ring round.</summary>
    Kettle,

    /// <summary>A drum skin: ripples spreading from the struck place.</summary>
    Skin,

    /// <summary>An angklung frame: shakes sideways for as long as it sounds.</summary>
    Shake,

    /// <summary>A karinding tongue: a fast, small quiver.</summary>
    Quiver,

    /// <summary>A hanging gong: swings a little and glows through its long decay.</summary>
    Swing,
}

/// <summary>
/// The strike of one piece made visible beyond its box: a glow and a ring drawn with the piece's picture, and a
/// movement of that picture, all fading with the sound's attack. The instrument strikes it with each note it
/// plays (a press or a song's playback) and releases it when a held note ends.
/// </summary>
public sealed class StrikeEffect : Component
{
    public StrikeStyle Style;
    public Color Light = Color.White;

    /// <summary>How long the effect takes to fade out.</summary>
    public float Seconds = 0.45f;

    /// <summary>The picture that moves, and the glow and ring drawn over it (made by the instrument's builder).</summary>
    public RectTransform? Picture;
    public Image? Glow;
    public Image? Ring;

    private double struckAt = double.NegativeInfinity;
    private bool held;
    private bool showing;
    private Vector2 ringSize;

    /// <summary>How strong the effect is now, 1 at the strike down to 0; a held shake stays at full strength.</summary>
    public float Level => held && Style == StrikeStyle.Shake ? 1 : Math.Clamp(1 - (float)(Host.Time - struckAt) / Seconds, 0, 1);

    public void Strike()
    {
        struckAt = Host.Time;
        held = true;
        showing = true;
        Show();
    }

    /// <summary>The held note ended: a shake dies away from here.</summary>
    public void Release()
    {
        if (held && Style == StrikeStyle.Shake && showing)
        {
            struckAt = Host.Time;
        }

        held = false;
    }

    protected override void Awake()
    {
        if (Ring != null)
        {
            ringSize = Ring.Rect.SizeDelta;
        }

        Show();
    }

    protected override void Update()
    {
        if (showing)
        {
            Show();
        }
    }

    private void Show()
    {
        var level = Level;
        var age = (float)(Host.Time - struckAt);
        if (Glow != null)
        {
            var strength = Style switch
            {
                StrikeStyle.Bar or StrikeStyle.Kettle => 0.85f,
                StrikeStyle.Swing => 0.7f,
                StrikeStyle.Skin => 0.35f,
                _ => 0.45f,
            };
            Glow.Color = Light.WithAlpha(Light.A * strength * level * level);
        }

        if (Ring != null)
        {
            // The ring grows while it fades: fast at first, as a struck sound spreads.
            var spread = 1 - level;
            var grow = Style == StrikeStyle.Skin ? 60 : 36;
            Ring.Rect.SizeDelta = ringSize + new Vector2(grow, grow) * MathF.Sqrt(spread) * 2;
            Ring.OutlineColor = Light.WithAlpha(Light.A * 0.9f * level);
        }

        if (Picture != null)
        {
            var offset = Style switch
            {
                StrikeStyle.Shake => new Vector2(5 * MathF.Sin(age * 2 * MathF.PI * 9), 0),
                StrikeStyle.Quiver => new Vector2(0, 2.5f * MathF.Sin(age * 2 * MathF.PI * 22)),
                StrikeStyle.Swing => new Vector2(6 * MathF.Sin(age * 2 * MathF.PI * 1.4f), 0),
                _ => Vector2.Zero,
            };
            // Before the first strike the age is infinite and the sine of it is not a number: rest exactly.
            Picture.AnchoredPosition = level > 0 ? offset * level : Vector2.Zero;
        }

        if (level <= 0)
        {
            showing = false;
        }
    }
}
