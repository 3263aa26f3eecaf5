/*
 * Carries one callback and its due time for TimerScheduler; Cancel just clears a flag, and the
 * scheduler's next Tick removes the handle.
 */
namespace Tirtasona.Engine.Timing;

/// <summary>A pending one-shot timer.</summary>
public sealed class TimerHandle
{
    internal TimerHandle(double dueAt, Action action, object? owner)
    {
        DueAt = dueAt;
        Action = action;
        Owner = owner;
    }

    internal double DueAt { get; }
    internal Action Action { get; }
    internal object? Owner { get; }
    public bool IsPending { get; internal set; } = true;

    public void Cancel() => IsPending = false;
}
