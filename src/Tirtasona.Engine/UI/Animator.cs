using Tirtasona.Engine.Core;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Engine.UI;

/// <summary>
/// A one-layer state machine over tweens. The scene builder says what each trigger plays and what a boolean
/// plays on becoming true or false; a new transition stops the one running, so firing a trigger again restarts it.
/// A transition asked for while the object is hidden plays when it is shown.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, Tween> triggers = new();
    private readonly Dictionary<string, (Tween? whenTrue, Tween? whenFalse)> bools = new();
    private readonly Dictionary<string, bool> values = new();
    private Tween? current;
    private Routine? playing;
    private Tween? pending;

    public bool IsPlaying => playing is { IsRunning: true };

    public Animator OnTrigger(string name, Tween tween)
    {
        triggers[name] = tween;
        return this;
    }

    public Animator OnBool(string name, Tween? whenTrue, Tween? whenFalse, bool initial = false)
    {
        bools[name] = (whenTrue, whenFalse);
        values[name] = initial;
        return this;
    }

    public void SetTrigger(string name)
    {
        if (triggers.TryGetValue(name, out var tween))
        {
            Play(tween);
        }
    }

    /// <summary>Sets a boolean; a change plays the tween registered for the new value.</summary>
    public void SetBool(string name, bool value)
    {
        if (GetBool(name) == value)
        {
            return;
        }

        values[name] = value;
        if (bools.TryGetValue(name, out var pair))
        {
            Play(value ? pair.whenTrue : pair.whenFalse);
        }
    }

    public bool GetBool(string name) => values.GetValueOrDefault(name);

    protected override void OnEnable()
    {
        var next = pending;
        pending = null;
        if (next != null)
        {
            Play(next);
        }
    }

    protected override void OnDisable()
    {
        // The engine stops this component's routines; a transition cut short plays again when shown.
        if (IsPlaying)
        {
            pending = current;
        }

        playing = null;
    }

    private void Play(Tween? tween)
    {
        playing?.Stop();
        playing = null;
        current = tween;
        if (tween == null)
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            pending = tween;
            return;
        }
        pending = null;
        playing = tween.Play(this);
    }
}
