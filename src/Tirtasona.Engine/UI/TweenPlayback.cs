namespace Tirtasona.Engine.UI;

/// <summary>One run of a tween. Advancing consumes time; once finished, what was left of that time is handed back.</summary>
internal abstract class TweenPlayback
{
    /// <summary>Moves on by <paramref name="seconds"/>; returns true when finished, with the unused seconds left in it.</summary>
    public abstract bool Advance(ref float seconds);
}
