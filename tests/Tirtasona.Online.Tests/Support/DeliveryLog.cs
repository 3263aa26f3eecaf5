using System.Collections.Concurrent;
using Tirtasona.Online.Database;

namespace Tirtasona.Online.Tests.Support;

/// <summary>Collects the children a subscription delivers and lets a test wait for a number of them.</summary>
public sealed class DeliveryLog
{
    private readonly ConcurrentQueue<string> keys = new();
    private readonly ConcurrentQueue<DatabaseException> errors = new();
    private readonly SemaphoreSlim arrived = new(0);

    public IReadOnlyList<string> Keys => keys.ToArray();

    public IReadOnlyList<DatabaseException> Errors => errors.ToArray();

    public void Handle(object? sender, ChildAddedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            errors.Enqueue(error);
        }
        else
        {
            keys.Enqueue(args.Snapshot!.Key!);
        }
        arrived.Release();
    }

    /// <summary>Waits until <paramref name="count"/> deliveries in all have arrived.</summary>
    public async Task WaitForAsync(int count)
    {
        while (keys.Count + errors.Count < count)
        {
            Assert.True(await arrived.WaitAsync(TimeSpan.FromSeconds(10)), $"only {keys.Count + errors.Count} of {count} deliveries arrived");
        }
    }
}
