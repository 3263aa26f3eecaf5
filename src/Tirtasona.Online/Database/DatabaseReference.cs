using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Tirtasona.Online.Database;

/// <summary>A location in the tree: read it, write it, watch its children.</summary>
public sealed class DatabaseReference : DataQuery
{
    // Each conflict means another writer succeeded, so many attempts are only needed under heavy contention.
    private const int MaxTransactionAttempts = 1000;
    private const int MaxBackoffMilliseconds = 20;

    internal DatabaseReference(TreeDatabase database, string[] segments) : base(database, segments)
    {
    }

    /// <summary>A location below this one; "a/b" goes two levels down.</summary>
    public DatabaseReference Child(string path) =>
        new(Database, [.. Segments, .. path.Split('/', StringSplitOptions.RemoveEmptyEntries)]);

    public DatabaseReference? Parent => Segments.Length == 0 ? null : new DatabaseReference(Database, Segments[..^1]);

    public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default) =>
        PutAsync(json, null, cancellationToken);

    /// <summary>Writes a string, number, boolean, dictionary or null (which removes).</summary>
    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) =>
        PutAsync(JsonSerializer.Serialize(value), null, cancellationToken);

    public async Task RemoveValueAsync(CancellationToken cancellationToken = default)
    {
        var (status, body, _) = await Database.SendAsync(Database.NewRequest(HttpMethod.Delete, Segments), cancellationToken).ConfigureAwait(false);
        if (status != 200)
        {
            throw TreeDatabase.Failure(status, body);
        }
    }

    /// <summary>Writes a new child under the next key the server gives out here, and returns that key.</summary>
    public async Task<string> AppendRawJsonValueAsync(string json, CancellationToken cancellationToken = default)
    {
        var request = Database.NewRequest(HttpMethod.Post, Segments);
        request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        var (status, body, _) = await Database.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (status != 200)
        {
            throw TreeDatabase.Failure(status, body);
        }
        try
        {
            using var answer = JsonDocument.Parse(body);
            return answer.RootElement.GetProperty("name").GetString() ?? throw new JsonException("no key");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new DatabaseException(status, $"the server's answer to an append names no key: {body}", e);
        }
    }

    /// <summary>
    /// Reads, lets <paramref name="update"/> compute the new value and writes it only if nothing changed in between;
    /// on a conflict it runs again on the newer value.
    /// </summary>
    public async Task<TransactionOutcome> RunTransactionAsync(Func<MutableData, TransactionResult> update, CancellationToken cancellationToken = default)
    {
        var read = Database.NewRequest(HttpMethod.Get, Segments);
        read.Headers.Add("X-Tree-ETag", "true");
        var (status, body, etag) = await Database.SendAsync(read, cancellationToken).ConfigureAwait(false);
        for (var attempt = 0; attempt < MaxTransactionAttempts; attempt++)
        {
            if (status is not (200 or 412) || etag is null)
            {
                throw TreeDatabase.Failure(status, body);
            }
            var current = DataSnapshot.Parse(Key, body);
            var result = update(new MutableData(Key, current.Value));
            if (result.Data is null)
            {
                return new TransactionOutcome(false, current);
            }
            var tag = etag;
            (status, body, etag) = await SendPutAsync(JsonSerializer.Serialize(result.Data.Value),
                request => request.Headers.IfMatch.Add(EntityTagHeaderValue.Parse(tag)), cancellationToken).ConfigureAwait(false);
            if (status == 200)
            {
                return new TransactionOutcome(true, DataSnapshot.Parse(Key, body));
            }
            // A random pause spreads out writers that keep colliding.
            await Task.Delay(Random.Shared.Next(0, Math.Min(attempt + 1, MaxBackoffMilliseconds)), cancellationToken).ConfigureAwait(false);
        }
        throw new DatabaseException(412, $"transaction at {string.Join('/', Segments)} kept conflicting");
    }

    /// <summary>
    /// Calls <paramref name="handler"/> for every child that exists now, in key order, then for every child added later.
    /// A dropped stream reconnects; children already delivered are not delivered again.
    /// </summary>
    /// <param name="dispatcher">Runs each delivery, for example on the game's main thread; the database's default when null.</param>
    public ChildAddedSubscription SubscribeChildAdded(EventHandler<ChildAddedEventArgs> handler, Action<Action>? dispatcher = null)
    {
        var deliver = dispatcher ?? Database.Options.Dispatcher
            ?? throw new InvalidOperationException("a subscription needs a dispatcher: give one here or in TreeDatabaseOptions");
        return ChildAddedSubscription.Start(this, handler, deliver);
    }

    public ChildAddedSubscription SubscribeChildAdded(EventHandler<ChildAddedEventArgs> handler, SynchronizationContext context) =>
        SubscribeChildAdded(handler, action => context.Post(_ => action(), null));

    private async Task PutAsync(string json, Action<HttpRequestMessage>? condition, CancellationToken cancellationToken)
    {
        var (status, body, _) = await SendPutAsync(json, condition, cancellationToken).ConfigureAwait(false);
        if (status != 200)
        {
            throw TreeDatabase.Failure(status, body);
        }
    }

    private Task<(int Status, string Body, string? ETag)> SendPutAsync(string json, Action<HttpRequestMessage>? condition, CancellationToken cancellationToken)
    {
        var request = Database.NewRequest(HttpMethod.Put, Segments);
        request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        condition?.Invoke(request);
        return Database.SendAsync(request, cancellationToken);
    }
}
