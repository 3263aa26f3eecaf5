namespace Tirtasona.Engine.Timing;

/// <summary>
/// The game's work in flight off the frame loop, such as reads from the network: components hand their tasks
/// in, and whoever must know when they have been answered waits for them here.
/// </summary>
public sealed class BackgroundWork
{
    private readonly object gate = new();
    private readonly List<Task> tasks = [];

    public void Track(Task task)
    {
        lock (gate)
        {
            tasks.RemoveAll(t => t.IsCompleted);
            tasks.Add(task);
        }
    }

    /// <summary>Ends when every task handed in so far has ended; faults when one of them did.</summary>
    public Task WhenIdle()
    {
        lock (gate)
        {
            return Task.WhenAll(tasks.ToArray());
        }
    }
}
