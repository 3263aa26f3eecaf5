namespace Tirtasona.Engine.UI;

/// <summary>How a tween's progress speeds up and slows down over its time.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    OutBack,
}
