/*
 * Holds what RoutineScheduler needs to resume a routine: a stack whose top body runs first, and
 * the wait to be over; Stop just clears a flag, and Tick drops the routine later.
 */
using System.Collections;
using Tirtasona.Engine.Core;

namespace Tirtasona.Engine.Timing;

/// <summary>A running routine; stop it by its handle.</summary>
public sealed class Routine
{
    internal Routine(IEnumerator body, Component? owner)
    {
        Stack.Push(body);
        Owner = owner;
    }

    internal Stack<IEnumerator> Stack { get; } = new();
    internal Component? Owner { get; }
    internal double ResumeAt { get; set; }
    internal Func<bool>? ResumeWhen { get; set; }
    internal long ResumeFrame { get; set; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;
}
