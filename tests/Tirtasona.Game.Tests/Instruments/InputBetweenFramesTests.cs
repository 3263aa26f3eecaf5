using Tirtasona.Engine.Input;
using Tirtasona.Engine.Timing;
using Tirtasona.Game.Tests.Practice;
using Tirtasona.Game.Tests.Songs;
using Tirtasona.Practice;
using Tirtasona.Songs;
using Tirtasona.TestSupport;

namespace Tirtasona.Game.Tests.Instruments;

/// <summary>Strikes that arrive between frames sound, record and score at their own time, not at the next frame's.</summary>
[Collection("GameHost")]
public sealed class InputBetweenFramesTests
{
    private static InputEvent KeyDown(Key key) => new(InputEventKind.KeyDown, Key: key);

    [Fact]
    public void A_key_polled_between_frames_plays_its_note_before_the_next_frame_begins()
    {
        var clock = new ManualClock(50);
        var script = new ScriptedInput(() => clock.Seconds);
        using var f = new InstrumentFixture(backend: script.Backend);
        var loop = new FrameLoop(f.Game.Host, 1 / 60.0, () => clock.Seconds, clock.Sleep);
        var playsAtFrameStart = new List<int>();
        f.Game.Host.FrameStarting += _ => playsAtFrameStart.Add(f.Plays.Count);
        loop.RunFrame();
        script.At(clock.Seconds + 0.005, KeyDown(Key.S));

        loop.RunFrame();

        // The frame just begun found the note already played: it went out from the poll, 5 ms after the key.
        Assert.Equal([0, 1], playsAtFrameStart);
        Assert.StartsWith("play ", Assert.Single(f.Plays));
        Assert.True(f.Keys.AnyHeld);
    }

    [Fact]
    public void A_key_that_arrives_while_a_frame_renders_plays_its_note_before_the_frame_is_shown()
    {
        var clock = new ManualClock(50);
        var script = new ScriptedInput(() => clock.Seconds);
        var backend = new SlowRenderBackend(clock, renderSeconds: 0.006, script.Poll);
        using var f = new InstrumentFixture(backend: backend);
        var loop = new FrameLoop(f.Game.Host, 1 / 60.0, () => clock.Seconds, clock.Sleep);
        loop.RunFrame();
        var playsAtStart = -1;
        var playsAtPresent = new List<int>();
        f.Game.Host.FrameStarting += _ => playsAtStart = f.Plays.Count;
        backend.Presenting += () => playsAtPresent.Add(f.Plays.Count);
        f.Game.Host.RequestRedraw();
        script.At(clock.Seconds + 1 / 60.0 + 0.002, KeyDown(Key.S));

        loop.RunFrame();

        // The key came 2 ms into the frame, while it rendered for 6 ms: it was heard from there, not after the frame.
        Assert.Equal(0, playsAtStart);
        Assert.Equal([1], playsAtPresent);
        Assert.StartsWith("play ", Assert.Single(f.Plays));
    }

    [Fact]
    public void A_recorded_note_keeps_the_time_of_its_key_not_of_the_frame()
    {
        var script = new ScriptedInput(() => 0);
        using var s = new SongScreen(backend: script.Backend);
        s.Manager.ToggleRecord();
        s.Game.Wait(0.5f);

        script.Report(KeyDown(Key.D3));
        s.Game.Host.DeliverInput(s.Game.Host.FrameTime + 0.0042);
        s.Game.Step();

        var note = Assert.Single(s.Manager.RecordedTutorial!.Sounds);
        Assert.Equal((2, SongTime.Format(0.5042f)), (note.Id, note.T));
    }

    [Theory]
    // A piece 0.4 units above touching the line at the frame touches it 0.4 units deep at the key 8 ms later: in its best window.
    [InlineData(0.008, 25)]
    // Struck at the frame itself, the same piece is still above the line.
    [InlineData(0.0, 10)]
    public void Practice_judges_a_key_by_where_its_piece_is_at_the_key(double afterFrame, int points)
    {
        var script = new ScriptedInput(() => 0);
        using var p = new PracticeGame(PracticeGame.Song("Satu", (3, "1.000")), backend: script.Backend);
        var host = p.Game.Host;
        var opens = p.Manager.LeadIn + 1 - p.Manager.BestWindow.Early;
        p.RunUntil(opens - 0.03);
        var arrival = p.GameTimeAt(opens);
        p.Game.Step(1, (float)(arrival - 0.004 - host.Time));
        var piece = p.Container(3).GetChild(0).GetComponent<TutorialTrackPiece>()!;
        Assert.False(piece.InBestWindow);

        script.Report(KeyDown(Key.D4));
        host.DeliverInput(host.FrameTime + afterFrame);

        Assert.Equal(points, p.Manager.Score);
    }
}
