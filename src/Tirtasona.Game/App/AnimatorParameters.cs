namespace Tirtasona.App;

/// <summary>The animator parameters that builders set up and controllers drive.</summary>
public static class AnimatorParameters
{
    /// <summary>A sliding panel is in view (the chat panels).</summary>
    public const string Opened = "Opened";
}
