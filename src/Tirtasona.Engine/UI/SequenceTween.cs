/*
 * Holds one running step at a time and carries the caller's remaining seconds from each finished
 * step to the following one.
 */
namespace Tirtasona.Engine.UI;

/// <summary>Tweens played one after the other; time left over by one step goes on into the next.</summary>
internal sealed class SequenceTween(IReadOnlyList<Tween> steps) : Tween
{
    private IReadOnlyList<Tween> Steps => steps;

    internal override TweenPlayback Begin() => new Playback(this);

    private sealed class Playback : TweenPlayback
    {
        private readonly SequenceTween tween;
        private TweenPlayback? current;
        private int index;

        public Playback(SequenceTween tween)
        {
            this.tween = tween;
            if (tween.Steps.Count > 0)
            {
                current = tween.Steps[0].Begin();
            }
        }

        public override bool Advance(ref float seconds)
        {
            // One call can finish several steps, as the loop goes on even with 0 seconds left; an
            // empty sequence finishes on its first call with its time untouched.
            while (current != null)
            {
                if (!current.Advance(ref seconds))
                {
                    return false;
                }

                // A step begins only when the one before has ended, so a property step binds after
                // the earlier changes are applied.
                current = ++index < tween.Steps.Count ? tween.Steps[index].Begin() : null;
            }
            tween.Finished();
            return true;
        }
    }
}
