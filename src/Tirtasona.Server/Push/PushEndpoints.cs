/*
 * Serves the push channel: a GET joins the hub and streams its queue, a POST checks one operator
 * message and hands it on. Map builds a single instance for both routes, so the hub that
 * StreamAsync connects to is the one SendAsync publishes to. With a cluster, SendAsync goes
 * through the Redis relay, which holds that same hub, instead of publishing directly. Streams run
 * until the client leaves, the server stops or the hub completes a queue that is full.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using StackExchange.Redis;
using Tirtasona.Online.Push;
using Tirtasona.Server.Hosting;
using Tirtasona.Server.Http;
using Tirtasona.Server.Limits;

namespace Tirtasona.Server.Push;

/// <summary>
/// GET /push: an event stream that gives the game a fresh registration token, then every message the operator sends.
/// POST /push (operator only): {"data": {key: value, ...}} is handed to every connected game, on every server of a
/// cluster; the answer says how many games ({"delivered": n}), or in a cluster how many servers ({"servers": n}), took it.
/// </summary>
internal sealed class PushEndpoints
{
    /// <summary>The sender every game sees on the operator's messages.</summary>
    public const string Sender = "Tirtasona";

    private readonly PushHub hub = new();
    private readonly AdminToken adminToken;
    private readonly TimeProvider clock;
    private readonly TimeSpan keepAliveInterval;
    private readonly TimeSpan writeDeadline;
    private readonly CancellationToken stopping;
    /// <summary>
    /// Null without a cluster; SendAsync chooses between hub and relay by this.
    /// </summary>
    private readonly RedisPushRelay? relay;

    private PushEndpoints(AdminToken adminToken, ServerOptions options, ClusterServices? cluster, CancellationToken stopping)
    {
        (this.adminToken, clock, keepAliveInterval, writeDeadline, this.stopping) =
            (adminToken, options.Clock, options.KeepAliveInterval, options.StreamWriteDeadline, stopping);
        // The cluster's name prefixes the channel name: a cluster named "a:" uses "a:push".
        relay = cluster is null ? null : new RedisPushRelay(cluster.Redis, cluster.Name + "push", hub);
    }

    public static void Map(WebApplication app, AdminToken adminToken, ServerOptions options, ClusterServices? cluster)
    {
        // The ApplicationStopping token ends open streams at shutdown; they would otherwise run on
        // as long as their clients stay.
        var push = new PushEndpoints(adminToken, options, cluster, app.Lifetime.ApplicationStopping);
        app.MapGet(PushProtocol.Path, push.StreamAsync);
        app.MapPost(PushProtocol.Path, push.SendAsync);
    }

    private async Task StreamAsync(HttpContext context)
    {
        // Joining comes before the first write, so a message published meanwhile waits in the
        // queue and follows the token event. A refusal is answered here, while the response is
        // still plain JSON and not an event stream.
        if (hub.Connect() is not { } channel)
        {
            await DbResponses.Error(context, StatusCodes.Status503ServiceUnavailable, "the push channel is full; try again later");
            return;
        }

        try
        {
            await EventStreamResponse.RunAsync(context, clock, writeDeadline, stopping, async (output, token) =>
            {
                // 24 random bytes make 32 Base64 characters without padding. The token is made
                // anew for each connection and is not kept here.
                var registration = JsonSerializer.Serialize(new { token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)) });
                output.Write(Encoding.UTF8.GetBytes(ServerSentEvent.Named(PushProtocol.TokenEvent, registration)));
                await output.FlushAsync(token);
                // A connection that fell behind has its queue completed: it ends once the queue is written out.
                await KeepAlivePump.RunAsync(output, t => channel.Reader.WaitToReadAsync(t).AsTask(), writer =>
                {
                    // Empties the queue in one go, so a burst of messages shares the single flush
                    // that the pump makes afterwards.
                    while (channel.Reader.TryRead(out var message))
                    {
                        writer.Write(Encoding.UTF8.GetBytes(ServerSentEvent.Named(PushProtocol.MessageEvent, message)));
                    }
                }, clock, keepAliveInterval, token);
            });
        }
        finally
        {
            // Runs however the stream ends. A channel left in the hub would go on counting towards
            // MaxConnections.
            hub.Disconnect(channel);
        }
    }

    private async Task SendAsync(HttpContext context)
    {
        var (isAdmin, retryAfter) = adminToken.Check(context);
        // Tested before isAdmin, so a client that has to wait gets 429 with its delay rather than
        // 403.
        if (retryAfter is not null)
        {
            await ClientRateLimiting.TooManyAsync(context, retryAfter);
            return;
        }

        if (!isAdmin)
        {
            await DbResponses.Error(context, StatusCodes.Status403Forbidden, "only the operator sends push messages");
            return;
        }

        // Refuses a declared length before reading anything. A chunked body has a null length,
        // which makes this comparison false, so ReadBodyAsync enforces the limit again.
        if (context.Request.ContentLength > PushProtocol.MaxBodyBytes)
        {
            await DbResponses.Error(context, StatusCodes.Status413PayloadTooLarge, $"a message is at most {PushProtocol.MaxBodyBytes} bytes");
            return;
        }

        PushNotice notice;
        try
        {
            var body = await ReadBodyAsync(context.Request, context.RequestAborted);
            // A null body becomes a JsonException so that the catch below answers it with 400,
            // like a body that does not parse.
            notice = body == null ? throw new JsonException($"a message is at most {PushProtocol.MaxBodyBytes} bytes") : PushProtocol.Read(body);
        }
        catch (JsonException e)
        {
            await DbResponses.Error(context, StatusCodes.Status400BadRequest, "not a push message: " + e.Message);
            return;
        }

        if (PushProtocol.Check(notice.Data) is { } problem)
        {
            await DbResponses.Error(context, StatusCodes.Status400BadRequest, problem);
            return;
        }

        var message = PushProtocol.Write(Sender, notice.Data);
        if (relay is null)
        {
            // Counts the queues that accepted the message, not the games that have already
            // received it.
            await DbResponses.Json(context, StatusCodes.Status200OK, JsonSerializer.Serialize(new { delivered = hub.Publish(message) }));
            return;
        }
        long servers;
        try
        {
            servers = await relay.SendAsync(message);
        }
        catch (RedisException)
        {
            await DbResponses.Error(context, StatusCodes.Status503ServiceUnavailable, "the cluster's push channel cannot be reached; try again");
            return;
        }
        await DbResponses.Json(context, StatusCodes.Status200OK, JsonSerializer.Serialize(new { servers }));
    }

    /// <summary>The body as text, or null when it is longer than a message may be.</summary>
    private static async Task<string?> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // One byte more than allowed tells a body of exactly the maximum, which passes, from a
        // longer one, without reading the remainder.
        var buffer = new byte[PushProtocol.MaxBodyBytes + 1];
        var length = 0;
        int read;
        // A read may return only part of the body, so reading goes on until it returns 0 at the
        // end or the buffer is full.
        while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellationToken)) > 0)
        {
            length += read;
        }

        return length > PushProtocol.MaxBodyBytes ? null : Encoding.UTF8.GetString(buffer, 0, length);
    }
}
