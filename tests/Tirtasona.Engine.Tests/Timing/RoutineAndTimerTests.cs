/*
 * Checks routines and timers, which advance only when the test steps the game, so each wait can be
 * counted in frames or summed seconds. Game gives a scene with one Host component, which owns the
 * routines and some of the timers. The tests cover both ways these end early: by their own handle,
 * and through their owner being disabled or destroyed.
 */
using System.Collections;
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Engine.Tests.Timing;

[Collection("GameHost")]
public sealed class RoutineAndTimerTests
{
    private sealed class Host : Component { }

    private static (TestGame game, Host owner) Game()
    {
        Host owner = null!;
        // The scene builder sets owner, so it is null until the scene has loaded.
        var game = new TestGame(seed: 1).Load(1, "Main", scene => owner = scene.Add(new SceneObject("Owner")).AddComponent<Host>());
        return (game, owner);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_waits_game_time()
    {
        var (game, owner) = Game();
        using var _ = game;
        var marks = new List<string>();
        IEnumerator Body()
        {
            marks.Add("start");
            yield return new WaitForSeconds(1f);
            marks.Add("after 1s");
            yield return null;
            marks.Add("next frame");
        }

        owner.StartRoutine(Body());
        Assert.Equal(["start"], marks);
        // Five steps of 0.19 s make 0.95 s, just short of the wait; the next 0.1 s brings it to
        // 1.05 s and past it.
        game.Step(frames: 5, dt: 0.19f);
        Assert.Equal(["start"], marks);
        game.Step(dt: 0.1f);
        Assert.Equal(["start", "after 1s"], marks);
        game.Step(dt: 0.1f);
        Assert.Equal(["start", "after 1s", "next frame"], marks);
    }

    [Fact]
    public void Wait_until_polls_once_per_frame_and_nested_bodies_run_first()
    {
        var (game, owner) = Game();
        using var _ = game;
        var flag = false;
        var polls = 0;
        var marks = new List<string>();
        IEnumerator Inner()
        {
            marks.Add("inner");
            yield return null;
        }
        IEnumerator Body()
        {
            // Counting inside the condition shows how often it is asked.
            yield return new WaitUntil(() => { polls++; return flag; });
            yield return Inner();
            marks.Add("outer");
        }

        owner.StartRoutine(Body());
        game.Step(frames: 3);
        Assert.Empty(marks);
        flag = true;
        // Within this one frame the condition holds, the body goes on and Inner runs to its own
        // yield. "outer" has to wait for the frame in which Inner ends.
        game.Step();
        Assert.Equal(["inner"], marks);
        game.Step();
        Assert.Equal(["inner", "outer"], marks);
        // One poll for each of the four steps, and possibly one more when the routine starts.
        Assert.InRange(polls, 4, 5);
    }

    [Fact]
    public void Routines_stop_by_handle_and_when_their_component_is_disabled()
    {
        var (game, owner) = Game();
        using var _ = game;
        var ticks = new int[2];
        IEnumerator Count(int slot)
        {
            while (true)
            {
                ticks[slot]++;
                yield return null;
            }
        }

        var first = owner.StartRoutine(Count(0));
        owner.StartRoutine(Count(1));
        game.Step(frames: 2);
        first.Stop();
        game.Step(frames: 2);
        // One tick at the start and one for each of two steps make 3 before the stop; the other
        // routine gets two more steps and reaches 5.
        Assert.Equal(3, ticks[0]);
        Assert.Equal(5, ticks[1]);

        // Disabling the component ends its remaining routine, so the count stays at 5.
        owner.Enabled = false;
        game.Step(frames: 2);
        Assert.Equal(5, ticks[1]);
        Assert.False(first.IsRunning);
    }

    [Fact]
    public void Timers_fire_once_in_due_order_and_die_with_their_owner()
    {
        var (game, owner) = Game();
        using var _ = game;
        var fired = new List<string>();
        // Started in the reverse of their due order, so a list run in order of adding would fail.
        owner.Invoke(() => fired.Add("2s"), 2f);
        owner.Invoke(() => fired.Add("1s"), 1f);
        game.Host.Timers.After(1.5f, () => fired.Add("host"));
        var doomed = game.Host.Timers.After(0.5f, () => fired.Add("cancelled"));
        doomed.Cancel();

        // 1.1 s have passed: the 1 s timer is due, the one at 1.5 s is not, and the cancelled one
        // at 0.5 s has stayed silent.
        game.Step(frames: 11, dt: 0.1f);
        Assert.Equal(["1s"], fired);
        game.Step(frames: 20, dt: 0.1f);
        Assert.Equal(["1s", "host", "2s"], fired);

        owner.Invoke(() => fired.Add("never"), 1f);
        SceneObject.Destroy(owner.SceneObject);
        // Two seconds are well past the 1 s delay, so the timer is gone and not merely late.
        game.Step(frames: 20, dt: 0.1f);
        Assert.DoesNotContain("never", fired);
    }
}
