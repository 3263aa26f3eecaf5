using System.Collections;
using Tirtasona.Engine.Core;

namespace Tirtasona.Engine.Timing;

/// <summary>
/// Resumes routines from the frame loop. A routine yields null (next frame), a <see cref="WaitForSeconds"/>,
/// a <see cref="WaitUntil"/>, or another routine body to run to its end first.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> running = new();
    private readonly Func<double> now;
    private readonly Func<long> frame;

    internal RoutineScheduler(Func<double> now, Func<long> frame)
    {
        this.now = now;
        this.frame = frame;
    }

    public int Count => running.Count(r => r.IsRunning);

    public Routine Start(IEnumerator body, Component? owner = null)
    {
        var routine = new Routine(body, owner);
        running.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>One pass of the frame loop: resumes every routine whose wait is over.</summary>
    internal void Tick()
    {
        foreach (var routine in running.ToArray())
        {
            if (!routine.IsRunning)
            {
                continue;
            }

            if (routine.ResumeFrame >= frame())
            {
                continue;
            }

            if (routine.ResumeWhen != null)
            {
                if (!routine.ResumeWhen())
                {
                    continue;
                }
            }
            else if (now() < routine.ResumeAt)
            {
                continue;
            }
            Advance(routine);
        }
        running.RemoveAll(r => !r.IsRunning);
    }

    private void Advance(Routine routine)
    {
        routine.ResumeWhen = null;
        routine.ResumeAt = 0;
        while (routine.IsRunning)
        {
            if (routine.Stack.Count == 0)
            {
                routine.Stop();
                return;
            }
            var top = routine.Stack.Peek();
            if (!top.MoveNext())
            {
                routine.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    routine.Stack.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    routine.ResumeAt = now() + wait.Seconds;
                    break;
                case WaitUntil until:
                    if (until.Condition())
                    {
                        continue;
                    }

                    routine.ResumeWhen = until.Condition;
                    break;
            }
            // Whatever the wait, a routine never resumes in the frame that suspended it.
            routine.ResumeFrame = frame();
            return;
        }
    }
}
