using System.Collections;
using System.Numerics;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Engine.UI;

/// <summary>
/// An animation over game time, described once and playable many times: each play starts afresh, taking the
/// current value as the start where no start was given. <see cref="OnFinished"/> runs whenever a play reaches its end.
/// </summary>
public abstract class Tween
{
    public Action? OnFinished { get; set; }

    /// <summary>Adds an action to run at the end of every play (an effect destroying itself, a panel hiding).</summary>
    public Tween Finally(Action action)
    {
        OnFinished += action;
        return this;
    }

    /// <summary>Plays on the owner's routines: it stops when the owner is disabled or destroyed.</summary>
    public Routine Play(Component owner) => owner.StartRoutine(Run(Begin()));

    internal abstract TweenPlayback Begin();

    internal void Finished() => OnFinished?.Invoke();

    public static Tween Custom(float duration, Action<float> apply, Ease ease = Ease.OutQuad) =>
        new PropertyTween(duration, ease, () => apply);

    public static Tween Wait(float seconds) => new PropertyTween(seconds, Ease.Linear, () => _ => { });

    public static Tween Move(RectTransform rect, Vector2 to, float duration, Ease ease = Ease.OutQuad, Vector2? from = null) =>
        new PropertyTween(duration, ease, () =>
        {
            var start = from ?? rect.AnchoredPosition;
            return t => rect.AnchoredPosition = Vector2.Lerp(start, to, t);
        });

    public static Tween Scale(RectTransform rect, Vector2 to, float duration, Ease ease = Ease.OutQuad, Vector2? from = null) =>
        new PropertyTween(duration, ease, () =>
        {
            var start = from ?? rect.LocalScale;
            return t => rect.LocalScale = Vector2.Lerp(start, to, t);
        });

    public static Tween Fade(CanvasGroup group, float to, float duration, Ease ease = Ease.OutQuad, float? from = null) =>
        new PropertyTween(duration, ease, () =>
        {
            var start = from ?? group.Alpha;
            return t => group.Alpha = start + (to - start) * t;
        });

    public static Tween Recolor(Graphic graphic, Color to, float duration, Ease ease = Ease.OutQuad, Color? from = null) =>
        new PropertyTween(duration, ease, () =>
        {
            var start = from ?? graphic.Color;
            return t => graphic.Color = Color.Lerp(start, to, t);
        });

    /// <summary>One after the other.</summary>
    public static Tween Sequence(params Tween[] steps) => new SequenceTween(steps);

    /// <summary>All at once; finished when the longest is.</summary>
    public static Tween Together(params Tween[] parts) => new ParallelTween(parts);

    private static IEnumerator Run(TweenPlayback playback)
    {
        var none = 0f;
        if (playback.Advance(ref none))
        {
            yield break;
        }

        while (true)
        {
            yield return null;
            var dt = Time.DeltaTime;
            if (playback.Advance(ref dt))
            {
                yield break;
            }
        }
    }
}
