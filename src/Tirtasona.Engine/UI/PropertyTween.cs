/*
 * Each play calls bind for a fresh setter, then feeds it eased progress as time is added up.
 */
namespace Tirtasona.Engine.UI;

/// <summary>A single value eased from its start to its end; the start is taken when a play begins.</summary>
internal sealed class PropertyTween : Tween
{
    private readonly float duration;
    private readonly Ease ease;
    private readonly Func<Action<float>> bind;

    public PropertyTween(float duration, Ease ease, Func<Action<float>> bind)
    {
        this.duration = Math.Max(0, duration);
        this.ease = ease;
        this.bind = bind;
    }

    internal override TweenPlayback Begin()
    {
        var apply = bind();
        // Shows the starting value at once, before any time has passed.
        apply(Easing.Apply(ease, 0));
        return new Playback(this, apply);
    }

    private sealed class Playback(PropertyTween tween, Action<float> apply) : TweenPlayback
    {
        private float elapsed;

        public override bool Advance(ref float seconds)
        {
            elapsed += seconds;
            var length = tween.duration;
            // A zero length counts as complete, which avoids dividing by zero.
            apply(Easing.Apply(tween.ease, length <= 0 ? 1 : elapsed / length));
            if (elapsed < length)
            {
                seconds = 0;
                return false;
            }
            // Hands back the unused time: with a duration of 0.3 and 0.25 elapsed, a step of 0.1
            // leaves 0.05 for whatever plays next.
            seconds = elapsed - length;
            tween.Finished();
            return true;
        }
    }
}
