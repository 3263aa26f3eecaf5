/*
 * Checks that BackgroundWork.WhenIdle completes only after the tracked tasks have ended, and
 * passes on the error of one that failed. TaskCompletionSource lets the test decide when each task
 * ends.
 */
using Tirtasona.Engine.Timing;

namespace Tirtasona.Engine.Tests.Timing;

public sealed class BackgroundWorkTests
{
    [Fact]
    public async Task Waiting_ends_only_when_every_task_handed_in_has_ended()
    {
        var work = new BackgroundWork();
        var first = new TaskCompletionSource();
        var second = new TaskCompletionSource();
        work.Track(first.Task);
        work.Track(second.Task);

        var idle = work.WhenIdle();
        first.SetResult();
        Assert.False(idle.IsCompleted);
        second.SetResult();
        // The limit turns a wait that never ends into a failure instead of a hanging run.
        await idle.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(work.WhenIdle().IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_task_that_failed_makes_the_wait_fail_with_its_error()
    {
        var work = new BackgroundWork();
        // This task has already failed when it is handed in, and its error must still be kept.
        work.Track(Task.FromException(new IOException("no answer")));
        var error = await Assert.ThrowsAsync<IOException>(() => work.WhenIdle());
        Assert.Equal("no answer", error.Message);
    }
}
