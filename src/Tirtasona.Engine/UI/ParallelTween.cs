/*
 * Starts a playback of each part together and advances them all by the same step, reporting the
 * end once none is left running.
 */
namespace Tirtasona.Engine.UI;

/// <summary>Tweens played at the same time; finished when the last of them is.</summary>
internal sealed class ParallelTween(IReadOnlyList<Tween> parts) : Tween
{
    internal override TweenPlayback Begin() => new Playback(this, parts.Select(p => p.Begin()).ToList());

    private sealed class Playback(ParallelTween tween, List<TweenPlayback> running) : TweenPlayback
    {
        public override bool Advance(ref float seconds)
        {
            // The part that ends last has the least time over: with a step of 0.5, parts needing
            // 0.2 and 0.4 leave 0.3 and 0.1, so 0.1 is passed on.
            var left = seconds;
            // Runs backwards so that RemoveAt does not shift parts still to be visited.
            for (var i = running.Count - 1; i >= 0; i--)
            {
                var mine = seconds;
                if (!running[i].Advance(ref mine))
                {
                    continue;
                }

                left = Math.Min(left, mine);
                running.RemoveAt(i);
            }
            if (running.Count > 0)
            {
                seconds = 0;
                return false;
            }
            seconds = left;
            tween.Finished();
            return true;
        }
    }
}
