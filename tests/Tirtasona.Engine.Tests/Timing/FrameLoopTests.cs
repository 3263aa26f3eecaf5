/*
 * Drives FrameLoop on a manual clock and checks when it polls for input, when keys are delivered
 * and when frames begin. The loop reads the clock and sleeps by moving it forward, and
 * ScriptedInput reads the same clock to release its events, so no real time passes. KeyWatcher
 * records both sides of a press: the event at delivery and the pressed state seen by Update. The
 * last test runs the same setup with LatencyTrace, whose state is static and must be finished
 * before another test uses it.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Timing;
using Tirtasona.TestSupport;

namespace Tirtasona.Engine.Tests.Timing;

[Collection("GameHost")]
public sealed class FrameLoopTests
{
    private const double Frame = 1 / 60.0;
    /// <summary>
    /// Scripted arrival times are written as offsets from this reading, which is also where the
    /// loop's first frame begins.
    /// </summary>
    private const double Start = 100;

    /// <summary>Notes when keys reach it and which frames saw them as pressed.</summary>
    private sealed class KeyWatcher : Component
    {
        public readonly List<(Key Key, double Time, long Frame)> Pressed = new();
        public readonly List<long> FramesSeeingA = new();

        /// <summary>
        /// The event comes at delivery, which may be between frames; Host.Frame is then still the
        /// number of the last frame begun.
        /// </summary>
        protected override void OnEnable() => Host.Events.Keyboard.KeyPressed += key => Pressed.Add((key, Host.Time, Host.Frame));

        protected override void Update()
        {
            if (Host.Events.Keyboard.WasPressed(Key.A))
            {
                FramesSeeingA.Add(Host.Frame);
            }
        }
    }

    private static (TestGame Game, ManualClock Clock, ScriptedInput Input, KeyWatcher Watcher, FrameLoop Loop) Loop()
    {
        var clock = new ManualClock(Start);
        var script = new ScriptedInput(() => clock.Seconds);
        KeyWatcher watcher = null!;
        // The watcher is assigned by the scene builder, so it is set only once the scene has
        // loaded.
        var game = new TestGame(seed: 1, backend: script.Backend).Load(1, "Main", scene => watcher = scene.Add(new SceneObject("Watcher")).AddComponent<KeyWatcher>());
        return (game, clock, script, watcher, new FrameLoop(game.Host, Frame, () => clock.Seconds, clock.Sleep));
    }

    [Fact]
    public void Between_frames_input_is_polled_a_thousand_times_a_second_and_delivered_at_once_at_its_own_time()
    {
        var (game, clock, script, watcher, loop) = Loop();
        using var _ = game;
        var frameStarts = new List<double>();
        game.Host.FrameStarting += _ => frameStarts.Add(clock.Seconds - Start);
        // Between the second and the third frame the loop runs, 8.8 ms after the second began.
        script.At(Start + Frame + 0.0088, new InputEvent(InputEventKind.KeyDown, Key: Key.A));
        script.At(Start + Frame + 0.0088, new InputEvent(InputEventKind.KeyDown, Key: Key.B));

        for (var i = 0; i < 4; i++)
        {
            loop.RunFrame();
        }

        Assert.Equal([0, 16.667, 33.333, 50], frameStarts.Select(t => Math.Round(t * 1000, 3)));
        // Pairs each poll with the next to get the time between them. The 1e-9 below allows for
        // rounding in the sums of doubles.
        var gaps = script.Polls.Zip(script.Polls.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.True(g <= FrameLoop.PollSeconds + 1e-9, $"a poll came {g * 1000:0.###} ms after the one before"));
        // Four frames have three waits between them, and a wait of 16.67 ms holds at least 16
        // polls a millisecond apart.
        Assert.True(script.Polls.Count >= 3 * 16, $"{script.Polls.Count} polls in three frames");

        // Both keys, in order, in the poll right after they arrived, before the loop's third frame began
        // (the test game ran frame 1, the loop 2 and 3).
        const long secondFrame = 3;
        Assert.Equal([Key.A, Key.B], watcher.Pressed.Select(p => p.Key));
        Assert.All(watcher.Pressed, p => Assert.Equal(secondFrame, p.Frame));
        // After four frames FrameTime is the start of the fourth, so two frames less is the start
        // of the second, from which the 8.8 ms were counted. The key may be up to one poll
        // interval late.
        var sinceFrame = watcher.Pressed[0].Time - (game.Host.FrameTime - 2 * Frame);
        Assert.InRange(sinceFrame, 0.0088, 0.0088 + FrameLoop.PollSeconds + 1e-9);
        // The frame after the keys sees them as pressed; the one after that does not.
        Assert.Equal([secondFrame + 1], watcher.FramesSeeingA);
    }

    [Fact]
    public void Where_the_sleep_ends_on_input_the_loop_sleeps_to_the_next_frame_and_delivers_a_key_at_its_arrival()
    {
        var clock = new ManualClock(Start);
        var script = new ScriptedInput(() => clock.Seconds);
        KeyWatcher watcher = null!;
        using var game = new TestGame(seed: 1, backend: script.Backend).Load(1, "Main", scene => watcher = scene.Add(new SceneObject("Watcher")).AddComponent<KeyWatcher>());
        // A sleep that ends early when a report arrives, as the window's does on its connection.
        void SleepUntilInput(TimeSpan span) => clock.Advance(Math.Min(span.TotalSeconds, Math.Max(0, (script.NextAt ?? double.MaxValue) - clock.Seconds)));
        // The sleep above stops at the end of its span or at the next scripted input, whichever
        // comes first. Input already due gives a sleep of zero, not a step back in time. The flag
        // lets the loop rely on this and sleep through the whole wait instead of polling each
        // millisecond.
        var loop = new FrameLoop(game.Host, Frame, () => clock.Seconds, SleepUntilInput, sleepEndsOnInput: true);
        script.At(Start + Frame + 0.0061, new InputEvent(InputEventKind.KeyDown, Key: Key.A));

        for (var i = 0; i < 4; i++)
        {
            loop.RunFrame();
        }

        // A poll for each frame, two for each wait and one for the key's wake: a millisecond's pace would take over 50.
        Assert.InRange(script.Polls.Count, 4, 16);
        var key = Assert.Single(watcher.Pressed);
        Assert.Equal(3, key.Frame);
        // Here the key arrives with no poll delay: 6.1 ms after the second frame began, to six
        // decimals.
        Assert.Equal(0.0061, key.Time - (game.Host.FrameTime - 2 * Frame), 6);
        Assert.Equal([4L], watcher.FramesSeeingA);
    }

    [Fact]
    public void The_latency_trace_marks_the_poll_that_delivers_presses_once_and_keeps_nothing_once_finished()
    {
        var (game, _, script, _, loop) = Loop();
        using var _ = game;
        // Four inputs give two marks: the key and the pointer press at 4 ms share one poll, the
        // release of A is not a press, and B comes in a later poll.
        script.At(Start + Frame + 0.004, new InputEvent(InputEventKind.KeyDown, Key: Key.A));
        script.At(Start + Frame + 0.004, new InputEvent(InputEventKind.PointerDown, Position: new(5, 5)));
        script.At(Start + Frame + 0.009, new InputEvent(InputEventKind.KeyUp, Key: Key.A));
        script.At(Start + 2 * Frame + 0.002, new InputEvent(InputEventKind.KeyDown, Key: Key.B));
        LatencyTrace.Start(capacity: 16);
        // Marks carry real Stopwatch timestamps, not readings of the manual clock, so they are
        // checked against real ones taken around the run.
        var before = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < 4; i++)
        {
            loop.RunFrame();
        }

        var after = System.Diagnostics.Stopwatch.GetTimestamp();
        var first = new StringWriter();
        LatencyTrace.Finish(first);
        // A mark made after Finish must be dropped, so the second Finish writes nothing.
        LatencyTrace.Mark(LatencyHop.PressDelivered);
        var second = new StringWriter();
        LatencyTrace.Finish(second);

        // Each line of the trace is a hop's name, a space and its timestamp.
        var marks = first.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')).ToList();
        Assert.Equal(["PressDelivered", "PressDelivered"], marks.Select(m => m[0]));
        Assert.All(marks, m => Assert.InRange(long.Parse(m[1]), before, after));
        Assert.False(LatencyTrace.Enabled);
        Assert.Equal("", second.ToString());
    }
}
