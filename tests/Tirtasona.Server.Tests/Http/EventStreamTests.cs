using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tirtasona.Online.Database;
using Tirtasona.Server.Http;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Http;

public class EventStreamTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Streams_the_value_then_every_change_at_or_below_the_path(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        await server.PutAsync("db/ChatData/000001.json", ChatEntries.Entry(message: "lama"));
        await using var stream = await EventStreamClient.OpenAsync(server, "db/ChatData.json");

        var first = await stream.NextAsync();
        Assert.Equal("put", first.Name);
        Assert.Equal("/", first.Path);
        Assert.Equal("lama", first.Data.GetProperty("000001").GetProperty("Message").GetString());

        await server.PutAsync("db/ChatData/000002.json", ChatEntries.Entry(message: "baru"));
        await server.PutAsync("db/Multiplayer_AllUser_CCU/0001.json", "1");
        await server.PutAsync("db/ChatFilter/kata.json", "true", admin: true);
        await server.PutAsync("db/ChatData/000001/Message.json", "\"lama\"");

        var added = await stream.NextAsync();
        Assert.Equal(("put", "/000002"), (added.Name, added.Path));
        Assert.Equal("baru", added.Data.GetProperty("Message").GetString());
        // Changes elsewhere are not sent; the next event is the write-back below ChatData.
        var inner = await stream.NextAsync();
        Assert.Equal(("put", "/000001/Message"), (inner.Name, inner.Path));
        Assert.Equal("lama", inner.Data.GetString());
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task A_write_above_the_path_sends_the_new_value_of_the_path(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        await using var stream = await EventStreamClient.OpenAsync(server, "db/GameAdministratorData/Area/inner.json");
        Assert.Equal(JsonValueKind.Null, (await stream.NextAsync()).Data.ValueKind);

        await server.PutAsync("db/GameAdministratorData/Area.json", """{"inner":{"x":1},"other":2}""", admin: true);
        var change = await stream.NextAsync();
        Assert.Equal("/", change.Path);
        Assert.Equal("""{"x":1}""", change.Data.GetRawText());

        await server.SendAsync(HttpMethod.Delete, "db/GameAdministratorData/Area.json", admin: true);
        Assert.Equal(JsonValueKind.Null, (await stream.NextAsync()).Data.ValueKind);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Sends_a_keep_alive_every_thirty_seconds(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        await using var stream = await EventStreamClient.OpenAsync(server, "db/ChatData.json");
        await stream.NextAsync();
        Assert.True(await server.Clock.WaitForTimerAsync());

        server.Clock.Advance(TimeSpan.FromSeconds(29));
        await server.PutAsync("db/ChatData/000001.json", ChatEntries.Entry());
        Assert.Equal("put", (await stream.NextAsync()).Name);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("keep-alive", (await stream.NextAsync()).Name);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Paths_that_cannot_be_read_are_not_streamed(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Url("db/Secret.json"));
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task A_stream_whose_client_stops_reading_is_closed_once_its_backlog_passes_the_bound(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store, configure: options => options with { MaxStreamBacklogBytes = 256 * 1024 });
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        await socket.ConnectAsync(IPAddress.Loopback, server.Address.Port);
        var host = $"127.0.0.1:{server.Address.Port}";
        await socket.SendAsync(Encoding.ASCII.GetBytes($"GET /db/GameAdministratorData.json HTTP/1.1\r\nHost: {host}\r\nAccept: text/event-stream\r\n\r\n"));
        var buffer = new byte[64 * 1024];
        var seen = new StringBuilder();
        while (!seen.ToString().Contains("}\n\n", StringComparison.Ordinal))
        {
            var read = await socket.ReceiveAsync(buffer).WaitAsync(Patience);
            Assert.True(read > 0, "the stream ended before its first event");
            seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        // The client reads no more while far more is written than the bound and every buffer on the way can hold.
        var blob = System.Text.Json.JsonSerializer.Serialize(new string('x', 60 * 1024));
        const int writes = 120;
        for (var i = 0; i < writes; i++)
        {
            Assert.Equal(System.Net.HttpStatusCode.OK, (await server.PutAsync($"db/GameAdministratorData/Blob{i}.json", blob, admin: true)).Status);
        }

        var received = 0L;
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            int read;
            while ((read = await socket.ReceiveAsync(buffer, deadline.Token)) > 0)
            {
                received += read;
            }
        }
        catch (SocketException)
        {
            // A reset closes it as well as an orderly end.
        }
        Assert.True(received < writes * blob.Length, $"all {received} bytes arrived: the stream was never dropped");
    }

    [Fact]
    public async Task A_write_that_waits_past_the_deadline_gives_up_on_the_client()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch);
        var pipe = new Pipe(new PipeOptions(pauseWriterThreshold: 1024, resumeWriterThreshold: 512));
        var late = 0;
        using var output = new DeadlinePipeWriter(pipe.Writer, clock, TimeSpan.FromSeconds(10), () => late++);

        output.Write(new byte[100]);
        await output.FlushAsync();
        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(0, late);

        output.Write(new byte[4096]);
        var waiting = output.FlushAsync();
        Assert.False(waiting.IsCompleted);
        Assert.True(await clock.WaitForTimerAsync());
        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.Equal(0, late);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, late);

        // A reader that catches up in time stops the count.
        var read = await pipe.Reader.ReadAsync();
        pipe.Reader.AdvanceTo(read.Buffer.End);
        await waiting;
        output.Write(new byte[4096]);
        var next = output.FlushAsync();
        read = await pipe.Reader.ReadAsync();
        pipe.Reader.AdvanceTo(read.Buffer.End);
        await next;
        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(1, late);
    }
}
