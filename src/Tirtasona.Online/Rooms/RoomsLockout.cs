using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http.Connections.Client;

namespace Tirtasona.Online.Rooms;

/// <summary>
/// The server's word that it keeps this client's address out of the rooms for a while: a rooms request (the
/// negotiation, a transport's request, the WebSocket upgrade) answered 429 with the seconds in Retry-After. Until then
/// the client's rooms requests are answered here, as the server would answer them, instead of going out, so that a
/// connection's fallback transports and any later try cost the server nothing.
/// </summary>
public sealed class RoomsLockout(TimeProvider clock)
{
    private const string RetryAfter = "Retry-After";

    private long untilTicks;

    /// <summary>How long the server keeps this address out, as last heard; zero when it does not.</summary>
    public TimeSpan Left
    {
        get
        {
            var left = new DateTimeOffset(Interlocked.Read(ref untilTicks), TimeSpan.Zero) - clock.GetUtcNow();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>Watches the connection's HTTP requests and its WebSocket upgrade, and answers them while locked out.</summary>
    public void Watch(HttpConnectionOptions http)
    {
        var inner = http.HttpMessageHandlerFactory;
        http.HttpMessageHandlerFactory = handler => new Requests(this) { InnerHandler = inner?.Invoke(handler) ?? handler };
        http.WebSocketFactory = ConnectAsync;
    }

    /// <summary>Takes a refusal's Retry-After in seconds; a refusal without one says nothing of how long.</summary>
    private void Heard(IEnumerable<string>? retryAfter)
    {
        if (retryAfter?.FirstOrDefault() is { } text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
        {
            Interlocked.Exchange(ref untilTicks, (clock.GetUtcNow() + TimeSpan.FromSeconds(seconds)).UtcTicks);
        }
    }

    private string LeftSeconds() => ((int)Math.Ceiling(Left.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The WebSocket as the hub connection would open it by itself (its <see cref="HttpConnectionOptions.WebSocketConfiguration"/>
    /// applied; the rooms client gives the hub no headers, cookies or token to carry), asked for the upgrade's answer,
    /// which is otherwise lost with its status code and headers.
    /// </summary>
    private async ValueTask<WebSocket> ConnectAsync(WebSocketConnectionContext context, CancellationToken cancellation)
    {
        if (Left > TimeSpan.Zero)
        {
            throw new WebSocketException(WebSocketError.NotAWebSocket, $"The rooms are refused to this address for {LeftSeconds()} s more.");
        }
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        context.Options.WebSocketConfiguration?.Invoke(socket.Options);
        try
        {
            await socket.ConnectAsync(context.Uri, cancellation);
            return socket;
        }
        catch (WebSocketException) when (socket.HttpStatusCode == HttpStatusCode.TooManyRequests)
        {
            Heard(socket.HttpResponseHeaders?.TryGetValue(RetryAfter, out var values) == true ? values : null);
            socket.Dispose();
            throw;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private sealed class Requests(RoomsLockout lockout) : DelegatingHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (lockout.Left > TimeSpan.Zero)
            {
                var refused = new HttpResponseMessage(HttpStatusCode.TooManyRequests) { RequestMessage = request };
                refused.Headers.Add(RetryAfter, lockout.LeftSeconds());
                return refused;
            }
            var response = await base.SendAsync(request, cancellationToken);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                lockout.Heard(response.Headers.TryGetValues(RetryAfter, out var values) ? values : null);
            }
            return response;
        }
    }
}
