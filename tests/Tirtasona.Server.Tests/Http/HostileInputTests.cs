/*
 * Starts a server for each test, sends it malformed, oversized, unfinished or oddly addressed
 * requests, and checks the status, the JSON error and, after most refused writes, what the store
 * holds. Requests that HttpClient can express go through the TestServer helpers or its Http
 * client. Those whose exact bytes matter go over a TcpClient to the loopback port, mostly by way
 * of RawAsync, which reads until Complete says the answer is whole. Refusals are checked by
 * AssertJsonError. The tests share no server, so what one stores cannot affect another.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Http;

/// <summary>What a hostile or broken client sends: each gets a clear status with a JSON error, and nothing is stored.</summary>
public class HostileInputTests
{
    private const string Area = "db/GameAdministratorData/Area.json";

    public static TheoryData<string, string, bool> BadText => new()
    {
        { Area, """{"\ud800":1}""", true },
        { Area, """{"a":"x\udc00y"}""", true },
        { Area, """{"a":1,"a":2}""", true },
        { Area, """{"a":{"b":1,"b":{"c":2}}}""", true },
        { "db/ChatData/000001.json", """{"Sender":"a","Message":"\ud83d","Date":"c","Key":""}""", false },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public async Task Lone_surrogates_and_duplicate_keys_are_refused_with_400(string path, string body, bool admin)
    {
        await using var server = await TestServer.StartAsync();
        var (status, answer, _) = await server.PutAsync(path, body, admin);
        AssertJsonError(HttpStatusCode.BadRequest, status, answer);
        // An absent value reads as null, so this shows the refused body left nothing at its path.
        Assert.Equal("null", (await server.GetAsync(path)).Body);
    }

    [Fact]
    public async Task A_post_of_null_is_refused_and_hands_out_no_key()
    {
        await using var server = await TestServer.StartAsync();
        var (status, answer, _) = await server.SendAsync(HttpMethod.Post, "db/ChatData.json", "null");
        AssertJsonError(HttpStatusCode.BadRequest, status, answer);
        // Storing one entry afterwards and finding its key alone in the list shows that the
        // refused post left no entry of its own.
        await server.StoreEntryAsync("000001", "a", "b", "c");
        Assert.Equal(["000001"], await server.ChatKeysAsync());
    }

    /// <summary>
    /// Targets are sent in a hand-written request line because HttpClient would fold
    /// "/db/../x.json" into "/x.json" before sending. In the last row "/lain/" is 6 characters and
    /// the filler 8192 - 6, so the target is exactly 8192 long and must still be answered 404, not
    /// 414.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> OddPaths => new()
    {
        { "/db/../x.json", HttpStatusCode.NotFound },
        { "/lain/x.json", HttpStatusCode.NotFound },
        { "/db/a%2Fb.json", HttpStatusCode.BadRequest },
        // Past what the web server itself takes by default, and near the longest path the server answers for.
        { "/db/" + new string('a', 10 * 1024) + ".json", HttpStatusCode.RequestUriTooLong },
        { "/db/" + new string('a', 30 * 1024) + ".json", HttpStatusCode.RequestUriTooLong },
        { "/lain/" + new string('a', 8 * 1024 - 6) , HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(OddPaths))]
    public async Task Odd_paths_answer_a_json_error(string target, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync();
        var (status, body) = await RawAsync(server, $"GET {target} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n");
        AssertJsonError(expected, status, body);
    }

    [Fact]
    public async Task A_body_that_never_arrives_answers_408_with_a_json_error()
    {
        await using var server = await TestServer.StartAsync();
        // The header promises 100 bytes but 5 follow and the connection stays open, so the server
        // has to give up waiting by itself. It must do so within the 30 seconds RawAsync is ready
        // to read.
        var (status, body) = await RawAsync(server, "PUT /db/GameAdministratorData/Area.json HTTP/1.1\r\nHost: localhost\r\nContent-Length: 100\r\n\r\n12345");
        AssertJsonError(HttpStatusCode.RequestTimeout, status, body);
    }

    /// <summary>Sends the request as given, byte for byte, and reads the answer's status and body.</summary>
    private static async Task<(HttpStatusCode Status, string Body)> RawAsync(TestServer server, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Address.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        int read;
        // One limit covers the whole read loop, not each read. When it runs out ReadAsync throws,
        // so a silent server fails the test instead of hanging it.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // Two things end the loop: a complete answer, which matters when the server keeps the
        // connection open, or a read of 0 bytes, which means it closed.
        while (!Complete(answer.ToString()) && (read = await stream.ReadAsync(buffer, patience.Token)) > 0)
        {
            answer.Append(Encoding.UTF8.GetString(buffer, 0, read));
        }
        var text = answer.ToString();
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // "HTTP/1.1 " takes positions 0 to 8, so the three status digits are at 9 to 11. The body
        // starts 4 characters past the split, after the blank line's \r\n\r\n.
        return ((HttpStatusCode)int.Parse(text[9..12], System.Globalization.CultureInfo.InvariantCulture), text[(split + 4)..]);
    }

    /// <summary>
    /// Whole means that the blank line has come, a Content-Length was found and at least that much
    /// text follows. With the split at 120 and a length of 30, the answer must reach 154
    /// characters. Without a Content-Length this stays false, and RawAsync reads on until the
    /// connection closes.
    /// </summary>
    private static bool Complete(string answer)
    {
        var split = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var length = System.Text.RegularExpressions.Regex.Match(answer, "Content-Length: (\\d+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        return split >= 0 && length.Success && answer.Length - split - 4 >= int.Parse(length.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Bytes_that_are_not_UTF8_inside_a_string_are_refused_with_400()
    {
        await using var server = await TestServer.StartAsync();
        var body = Encoding.UTF8.GetBytes("""{"Sender":"a","Message":"?","Date":"c","Key":""}""");
        // The question mark occurs once, inside Message, and marks the byte to replace. 0xFF
        // cannot occur in UTF-8, so the body has to go out as a byte array: encoding a C# string
        // would not produce it.
        body[Array.IndexOf(body, (byte)'?')] = 0xFF;
        using var request = new HttpRequestMessage(HttpMethod.Put, server.Url("db/ChatData/000001.json")) { Content = new ByteArrayContent(body) };
        using var response = await server.Http.SendAsync(request);
        AssertJsonError(HttpStatusCode.BadRequest, response.StatusCode, await response.Content.ReadAsStringAsync());
        Assert.Equal("null", (await server.GetAsync("db/ChatData.json")).Body);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task A_full_store_answers_507_and_keeps_what_it_has(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store, configure: options => options with { MaxStoreBytes = 512 * 1024 });
        // Random text: PostgreSQL would compress a run of one letter to nearly nothing.
        var big = JsonSerializer.Serialize(Convert.ToHexString(RandomNumberGenerator.GetBytes(30 * 1024)));
        // Each value is 61,440 hex digits and two quotes, 61,442 bytes, which keeps it under the
        // 64 KiB limit on a body. Eight of them already come to 491,536 of the 524,288 bytes
        // allowed.
        var written = 0;
        (HttpStatusCode Status, string Body, string? ETag) answer;
        // The counter rises only after an OK, so when the loop ends it is both the number of blobs
        // stored and the index of the one refused. The reads below rely on that.
        while ((answer = await server.PutAsync($"db/GameAdministratorData/Blob{written}.json", big, admin: true)).Status == HttpStatusCode.OK)
        {
            written++;
            // Bounds the loop, so a limit that is not enforced fails here instead of writing on
            // for ever.
            Assert.True(written < 20, "the store never filled up");
        }
        AssertJsonError(HttpStatusCode.InsufficientStorage, answer.Status, answer.Body);
        Assert.True(written > 0);

        Assert.Equal(big, (await server.GetAsync("db/GameAdministratorData/Blob0.json")).Body);
        Assert.Equal("null", (await server.GetAsync($"db/GameAdministratorData/Blob{written}.json")).Body);
        // A removal needs no room.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Delete, "db/GameAdministratorData/Blob0.json", admin: true)).Status);
        if (store == TestStore.Sqlite)
        {
            // SQLite reuses the freed pages at once; PostgreSQL's tables do not shrink when rows go.
            Assert.Equal(HttpStatusCode.OK, (await server.PutAsync($"db/GameAdministratorData/Blob{written}.json", big, admin: true)).Status);
        }
    }

    [Fact]
    public async Task Writes_committed_together_into_a_filling_store_are_each_answered_for_what_happened_to_them()
    {
        await using var server = await TestServer.StartAsync(configure: options => options with { MaxStoreBytes = 512 * 1024 });
        var big = JsonSerializer.Serialize(new string('x', 60 * 1024));
        // Task.Run lets the thirty writes overlap, so that some can share a commit. Ten are the
        // single digit 1 and twenty are 61,442 bytes each, over 1.2 million bytes in all, so not
        // all can fit into 512 KiB.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Task.Run(async () =>
        {
            var value = i % 3 == 0 ? "1" : big;
            return (Path: $"db/GameAdministratorData/Item{i}.json", Value: value, (await server.PutAsync($"db/GameAdministratorData/Item{i}.json", value, admin: true)).Status);
        })));

        Assert.Contains(answers, a => a.Status == HttpStatusCode.OK);
        Assert.Contains(answers, a => a.Status == HttpStatusCode.InsufficientStorage);
        foreach (var (path, value, status) in answers)
        {
            // Each answer is held against its own path: OK must read back the value sent, and
            // anything else must read null. An outcome reported to the wrong request would show
            // here.
            Assert.Equal(status == HttpStatusCode.OK ? value : "null", (await server.GetAsync(path)).Body);
        }
    }

    /// <summary>
    /// The last query is well formed and would be served as a plain read; it is refused because a
    /// stream is asked for. The others order by something other than the key, limit without an
    /// order, or give a limit that is not a number.
    /// </summary>
    [Theory]
    [InlineData("db/ChatData.json?orderBy=%22%24value%22")]
    [InlineData("db/ChatData.json?limitToFirst=1")]
    [InlineData("db/ChatData.json?orderBy=%22%24key%22&limitToLast=ten")]
    [InlineData("db/ChatData.json?orderBy=%22%24key%22&limitToLast=5")]
    public async Task Event_streams_refuse_queries_they_cannot_serve(string target)
    {
        await using var server = await TestServer.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url(target));
        // This header is what turns the GET into a request for an event stream.
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var response = await server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        AssertJsonError(HttpStatusCode.BadRequest, response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_absolute_form_target_names_the_path_it_carries()
    {
        await using var server = await TestServer.StartAsync();
        await server.PutAsync("db/ChatFilter/kata.json", "true", admin: true);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Address.Port);
        var stream = tcp.GetStream();
        var host = $"127.0.0.1:{server.Address.Port}";
        // The request line carries a whole URL, as a client writes it to a proxy, so it is written
        // by hand. "Connection: close" is needed because ReadToEndAsync returns only when the
        // server closes.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET http://{host}/db/ChatFilter.json HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream);
        var response = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 200", response);
        Assert.Contains("""{"kata":true}""", response);
    }

    /// <summary>
    /// The status is compared first, so a wrong one is reported as such and not as a parsing
    /// failure. GetProperty throws when "error" is missing, and GetString when it is not text, so
    /// both fail the test.
    /// </summary>
    private static void AssertJsonError(HttpStatusCode expected, HttpStatusCode status, string body)
    {
        Assert.Equal(expected, status);
        using var document = JsonDocument.Parse(body);
        Assert.False(string.IsNullOrEmpty(document.RootElement.GetProperty("error").GetString()));
    }
}
