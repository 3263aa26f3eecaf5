/*
 * Checks the push channel from both ends: games hold event streams open on PushProtocol.Path, and
 * the operator sends through the admin command, which AdminAsync runs inside the test process. A
 * stream's first event is its token, so a test must read that before it can see a message. Refused
 * messages are posted directly to the endpoint, and wrong command lines are judged by exit code
 * and output.
 */
using System.Net;
using Tirtasona.Online.Push;
using Tirtasona.Server.Admin;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Push;

public sealed class PushEndpointTests
{
    /// <summary>
    /// Puts the server's address before the given command and captures both writers, so a test sees
    /// the exit code, output and errors as a caller of the command would. A null token means that
    /// none was given.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> AdminAsync(TestServer server, string? token, params string[] command)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var code = await AdminCommand.RunAsync(["--server", server.Address.ToString(), .. command], token, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Every_connected_game_gets_its_own_token_then_the_operators_message_in_order()
    {
        await using var server = await TestServer.StartAsync();
        await using var first = await EventStreamClient.OpenAsync(server, PushProtocol.Path);
        await using var second = await EventStreamClient.OpenAsync(server, PushProtocol.Path);
        var tokens = new[] { await first.NextAsync(), await second.NextAsync() };
        Assert.All(tokens, t => Assert.Equal(PushProtocol.TokenEvent, t.Name));
        var values = tokens.Select(t => t.Data.GetProperty("token").GetString()).ToList();
        // The pattern also fails on null, so a token event without a value is caught here.
        Assert.All(values, v => Assert.True(v is { Length: >= 24 }));
        Assert.NotEqual(values[0], values[1]);

        // Both values contain further equals signs. Only the first one separates name from value,
        // so the second pair is read as Promo and "Gong = besar".
        var (code, output, error) = await AdminAsync(server, TestServer.Token, "push", "--data", "Open_URL=https://tirtasona.id/acara?a=1&b=2", "--data", "Promo=Gong = besar");
        Assert.True(code == 0, error);
        Assert.Equal("""{"delivered":2}""", output.Trim());

        foreach (var stream in new[] { first, second })
        {
            var message = await stream.NextAsync();
            Assert.Equal(PushProtocol.MessageEvent, message.Name);
            var notice = PushProtocol.Read(message.Data.GetRawText());
            Assert.Equal("Tirtasona", notice.From);
            Assert.Equal([new("Open_URL", "https://tirtasona.id/acara?a=1&b=2"), new("Promo", "Gong = besar")], notice.Data);
        }
    }

    /// <summary>
    /// The first column is only a label for the failure message. The size rows are built from the
    /// PushProtocol limits and go just past them: one pair too many, one character too many, and a
    /// filler as long as the largest body with the JSON around it on top.
    /// </summary>
    public static TheoryData<string, string?, bool, HttpStatusCode> Refusals => new()
    {
        { "not the operator", """{"data":{"a":"b"}}""", false, HttpStatusCode.Forbidden },
        { "not JSON", "{\"data\":", true, HttpStatusCode.BadRequest },
        { "data is not an object", """{"data":["a","b"]}""", true, HttpStatusCode.BadRequest },
        { "a value that is not text", """{"data":{"a":1}}""", true, HttpStatusCode.BadRequest },
        { "half a surrogate pair", """{"data":{"a":"x\ud800"}}""", true, HttpStatusCode.BadRequest },
        { "a name with half a surrogate pair", """{"data":{"\udc00":"b"}}""", true, HttpStatusCode.BadRequest },
        { "no pairs", """{"data":{}}""", true, HttpStatusCode.BadRequest },
        { "too many pairs", "{\"data\":{" + string.Join(',', Enumerable.Range(0, PushProtocol.MaxPairs + 1).Select(i => $"\"k{i}\":\"v\"")) + "}}", true, HttpStatusCode.BadRequest },
        { "a value too long", "{\"data\":{\"a\":\"" + new string('x', PushProtocol.MaxValueLength + 1) + "\"}}", true, HttpStatusCode.BadRequest },
        { "a body too large", "{\"data\":{\"a\":\"" + new string('x', PushProtocol.MaxBodyBytes) + "\"}}", true, HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Malformed_or_unauthorised_messages_are_refused_and_reach_nobody(string why, string? body, bool admin, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        await using var stream = await EventStreamClient.OpenAsync(server, PushProtocol.Path);
        await stream.NextAsync();

        // The helpers take paths without a leading slash, so it is trimmed off.
        var (status, answer, _) = await server.SendAsync(HttpMethod.Post, PushProtocol.Path.TrimStart('/'), body, admin);
        Assert.True(expected == status, $"{why}: {status} {answer}");
        Assert.Contains("error", answer);

        // Nobody receiving a message is hard to wait for, so a valid one is sent as a marker. Had
        // the refused message gone out, it would be the next event on the stream and the key would
        // not be "after".
        Assert.Equal(0, (await AdminAsync(server, TestServer.Token, "push", "--data", "after=refusal")).Code);
        Assert.Equal("after", PushProtocol.Read((await stream.NextAsync()).Data.GetRawText()).Data[0].Key);
    }

    /// <summary>
    /// In the last row the second pair lacks a --data of its own. The lines are split at spaces, so
    /// no argument here can contain one.
    /// </summary>
    [Theory]
    [InlineData("push")]
    [InlineData("push --data")]
    [InlineData("push Open_URL=https://a.id")]
    [InlineData("push --data no-equals-sign")]
    [InlineData("push --data =value")]
    [InlineData("push --data a=1 a=2")]
    public async Task A_wrong_push_command_line_is_a_usage_error_and_sends_nothing(string commandLine)
    {
        await using var server = await TestServer.StartAsync();
        var (code, output, error) = await AdminAsync(server, TestServer.Token, commandLine.Split(' '));
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.NotEmpty(error);
    }

    [Fact]
    public async Task Without_the_operator_token_the_command_sends_nothing()
    {
        await using var server = await TestServer.StartAsync();
        // Exit code 2 marks a command that cannot be run as given, here for want of a token. A
        // token that is given but wrong ends in 1.
        Assert.Equal(2, (await AdminAsync(server, null, "push", "--data", "a=b")).Code);
        Assert.Equal(1, (await AdminAsync(server, "wrong-token", "push", "--data", "a=b")).Code);
    }
}
