/*
 * Checks that each limit refuses a client past its burst with 429, a Retry-After and a JSON error,
 * and that clients are told apart by address. Each test starts a server whose limits are all
 * unlimited but the one under test, so no other limit can cause the refusal. Request builds the
 * message for a Kind, SendAsync returns only its status, and AssertTooManyAsync examines a refusal
 * in full. A second client comes either from ClientFrom, which connects from another loopback
 * address, or from a forwarded address sent through PostFromAsync.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tirtasona.Server.Limits;
using Tirtasona.Server.Tests.Support;
using Tirtasona.TestSupport;

namespace Tirtasona.Server.Tests.Limits;

/// <summary>Per-client limits: buckets that refill once an hour, so only the burst counts while a test runs.</summary>
public class RateLimitTests
{
    /// <summary>
    /// Two requests pass at once and the third is refused, as the next token is an hour away.
    /// </summary>
    private static readonly RateLimit TwoThenWait = new(Burst: 2, Tokens: 1, Period: TimeSpan.FromHours(1));

    /// <summary>
    /// Chooses both the limit that is lowered and the request that Request builds. A new member
    /// needs a case in both switches, or it falls through to new streams in one and to a plain read
    /// in the other.
    /// </summary>
    public enum Kind
    {
        ChatEntries,
        Writes,
        Reads,
        NewStreams,
    }

    [Theory]
    [InlineData(Kind.ChatEntries)]
    [InlineData(Kind.Writes)]
    [InlineData(Kind.Reads)]
    [InlineData(Kind.NewStreams)]
    public async Task Past_its_burst_a_client_gets_429_with_retry_after_while_another_address_goes_on(Kind kind)
    {
        var limits = kind switch
        {
            Kind.ChatEntries => ClientLimits.Unlimited with { ChatEntries = TwoThenWait },
            Kind.Writes => ClientLimits.Unlimited with { Writes = TwoThenWait },
            Kind.Reads => ClientLimits.Unlimited with { Reads = TwoThenWait },
            _ => ClientLimits.Unlimited with { NewStreams = TwoThenWait },
        };
        await using var server = await TestServer.StartAsync(configure: options => options with { Limits = limits });
        using var here = new HttpClient();
        using var elsewhere = ClientFrom(IPAddress.Parse("127.0.0.2"));

        Assert.Equal(HttpStatusCode.OK, await SendAsync(here, server, kind, 1));
        Assert.Equal(HttpStatusCode.OK, await SendAsync(here, server, kind, 2));
        // Sent without the SendAsync helper because the check needs the headers and body of the
        // refusal, not just its status.
        using (var refused = await here.SendAsync(Request(server, kind, 3), HttpCompletionOption.ResponseHeadersRead))
        {
            await AssertTooManyAsync(refused);
        }
        // The same request as the one just refused, so the address it comes from is the only
        // difference.
        Assert.Equal(HttpStatusCode.OK, await SendAsync(elsewhere, server, kind, 3));
    }

    [Fact]
    public async Task Forwarded_addresses_count_only_from_trusted_proxies()
    {
        var oneEntry = ClientLimits.Unlimited with { ChatEntries = new RateLimit(1, 1, TimeSpan.FromHours(1)) };
        await using var behindProxy = await TestServer.StartAsync(configure: options =>
            options with { Limits = oneEntry with { TrustedProxies = [IPAddress.Loopback] } });
        Assert.Equal(HttpStatusCode.OK, await PostFromAsync(behindProxy, "203.0.113.1", 1));
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostFromAsync(behindProxy, "203.0.113.1", 2));
        Assert.Equal(HttpStatusCode.OK, await PostFromAsync(behindProxy, "203.0.113.2", 2));

        // The same limit with no trusted proxy. The header no longer counts, both posts are
        // charged to the loopback address, and the second is refused although it names another
        // client.
        await using var direct = await TestServer.StartAsync(configure: options => options with { Limits = oneEntry });
        Assert.Equal(HttpStatusCode.OK, await PostFromAsync(direct, "203.0.113.1", 1));
        Assert.Equal(HttpStatusCode.TooManyRequests, await PostFromAsync(direct, "203.0.113.2", 2));
    }

    [Fact]
    public async Task Wrong_operator_tokens_make_even_the_right_one_wait()
    {
        await using var server = await TestServer.StartAsync(configure: options =>
            options with { Limits = ClientLimits.Unlimited with { FailedAdminTokens = TwoThenWait } });
        // Two wrong tokens use up the burst of two. Each is still answered 403; the 429 starts
        // with the next attempt.
        for (var i = 0; i < 2; i++)
        {
            var guess = await server.SendAsync(HttpMethod.Put, "db/ChatFilter/kata.json", "true",
                configure: r => r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "tebakan" + i));
            Assert.Equal(HttpStatusCode.Forbidden, guess.Status);
        }
        // Built by hand, since AssertTooManyAsync needs the response itself. The token is the
        // right one, so only the earlier failures from this address can explain the refusal.
        using (var right = new HttpRequestMessage(HttpMethod.Put, server.Url("db/ChatFilter/kata.json")))
        {
            right.Content = new StringContent("true", Encoding.UTF8, "application/json");
            right.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.Token);
            using var response = await server.Http.SendAsync(right);
            await AssertTooManyAsync(response);
        }
        // Without a token the client is served as any other.
        Assert.Equal(HttpStatusCode.OK, (await server.GetAsync("db/ChatFilter.json")).Status);
        // The wait belongs to the address and not to the token: the same token is accepted from
        // 127.0.0.2.
        using var elsewhere = ClientFrom(IPAddress.Parse("127.0.0.2"));
        using var fromElsewhere = new HttpRequestMessage(HttpMethod.Put, server.Url("db/ChatFilter/kata.json"));
        fromElsewhere.Content = new StringContent("true", Encoding.UTF8, "application/json");
        fromElsewhere.Headers.Authorization = new AuthenticationHeaderValue("Bearer", TestServer.Token);
        Assert.Equal(HttpStatusCode.OK, (await elsewhere.SendAsync(fromElsewhere)).StatusCode);
    }

    private static async Task AssertTooManyAsync(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        // Delta is null when the header is missing or holds a date, and comparing null gives
        // false, so those cases fail here too.
        Assert.True(response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), "no Retry-After");
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.False(string.IsNullOrEmpty(body.RootElement.GetProperty("error").GetString()));
    }

    private static async Task<HttpStatusCode> SendAsync(HttpClient client, TestServer server, Kind kind, int n)
    {
        // A stream answers its headers and then stays open: the status is all that counts here.
        using var response = await client.SendAsync(Request(server, kind, n), HttpCompletionOption.ResponseHeadersRead);
        return response.StatusCode;
    }

    /// <summary>
    /// Builds a new message on each call, because HttpClient refuses to send the same one twice.
    /// The number n matters only for Writes, where 3 gives the path 0003.json. Reads and NewStreams
    /// use the same GET and differ in the Accept header alone.
    /// </summary>
    private static HttpRequestMessage Request(TestServer server, Kind kind, int n)
    {
        var request = kind switch
        {
            Kind.ChatEntries => new HttpRequestMessage(HttpMethod.Post, server.Url("db/ChatData.json")) { Content = Json(ChatEntries.Entry()) },
            Kind.Writes => new HttpRequestMessage(HttpMethod.Put, server.Url($"db/Multiplayer_AllUser_CCU/{n:D4}.json")) { Content = Json("1") },
            _ => new HttpRequestMessage(HttpMethod.Get, server.Url("db/ChatFilter.json")),
        };
        if (kind == Kind.NewStreams)
        {
            request.Headers.Accept.ParseAdd("text/event-stream");
        }
        return request;
    }

    /// <summary>
    /// Posts a chat entry that claims to come from the given address. The number only varies the
    /// message text.
    /// </summary>
    private static async Task<HttpStatusCode> PostFromAsync(TestServer server, string forwardedFor, int n)
    {
        var (status, _, _) = await server.SendAsync(HttpMethod.Post, "db/ChatData.json", ChatEntries.Entry(message: $"pesan {n}"),
            configure: r => r.Headers.Add("X-Forwarded-For", forwardedFor));
        return status;
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>A client whose connections leave from another loopback address, as a second machine would.</summary>
    private static HttpClient ClientFrom(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            // Must come before the connect, which would otherwise choose the local address itself.
            // Port 0 lets the system pick a free port.
            socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
            // The stream owns the socket, so the socket closes when HttpClient drops the
            // connection.
            return new NetworkStream(socket, ownsSocket: true);
        },
    });
}
