using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Tirtasona.Online.Rooms;

namespace Tirtasona.OnlineBench;

/// <summary>
/// A lean player for the rooms benchmark: the hub's JSON protocol spoken over a bare WebSocket, with no client
/// library between the socket and the figures, so that a thousand of them in one process leave the machine to the
/// server being measured. It speaks what the game's client speaks (the same method names and message shapes); it
/// reads only what the benchmark counts: the notes delivered (events of numbers, or of texts whose first text starts
/// with the stamp), their order per sender, and refusals. Sent to the
/// server a room lives on, it moves there as the game's client does.
/// </summary>
internal sealed class WirePeer : INotePlayer, IAsyncDisposable
{

    private ClientWebSocket socket = new();
    private HttpMessageInvoker? invoker;
    private volatile bool reading = true;
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly byte[] note = new byte[256];
    // Heard only by the receive loop, which handles one record at a time.
    private readonly NoteTally tally;
    private TaskCompletionSource<JsonElement>? answer;
    private int invocations;
    private int refused;
    private volatile bool seated;
    private Task receiving = Task.CompletedTask;

    private readonly string version;

    private WirePeer(int number, string version, NoteTally tally)
    {
        Number = number;
        this.version = version;
        this.tally = tally;
    }

    public int Number { get; }
    public bool Seated => seated;
    public long Received => tally.Received;
    public int OutOfOrder => tally.OutOfOrder;
    public int Refused => Volatile.Read(ref refused);
    public List<double> Latencies => tally.Latencies;

    /// <summary>Opens the hub's WebSocket, agrees on the JSON protocol and says hello as player <paramref name="number"/>.</summary>
    /// <param name="from">Connections of its own (from an address of its own); null for the runtime's.</param>
    public static async Task<WirePeer> ConnectAsync(Uri server, string version, int number, int firstTimedSeq, int expectedNotes,
        SocketsHttpHandler? from = null)
    {
        var peer = new WirePeer(number, version, new NoteTally(firstTimedSeq, expectedNotes));
        peer.invoker = from == null ? null : new HttpMessageInvoker(from);
        await peer.OpenAsync(server);
        return peer;
    }

    private async Task OpenAsync(Uri server)
    {
        var address = new UriBuilder(new Uri(server, RoomsProtocol.Path.TrimStart('/'))) { Scheme = "ws" }.Uri;
        var opened = socket;
        await (invoker == null ? opened.ConnectAsync(address, CancellationToken.None) : opened.ConnectAsync(address, invoker, CancellationToken.None));
        await SendAsync(Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e"));
        await ReadHandshakeAsync(opened);
        receiving = Task.Run(() => ReceiveAsync(opened));
        await InvokeAsync(RoomsProtocol.Hello, version, "P" + Number);
    }

    /// <summary>Closes this connection and opens one to the server at <paramref name="route"/>'s plain address.</summary>
    private async Task MoveAsync(string route)
    {
        var owner = route.Split(' ').Select(r => new Uri(r)).First(uri => uri.Scheme == "http");
        await CloseAsync();
        socket.Dispose();
        socket = new ClientWebSocket();
        await OpenAsync(owner);
    }

    public Task CreateRoomAsync(string name) => EnterAsync(RoomsProtocol.CreateRoom, name, RoomsProtocol.MaxPlayers, true);

    public Task JoinRoomAsync(string name) => EnterAsync(RoomsProtocol.JoinRoom, name);

    /// <summary>A failed send loses the note, which the count of notes heard shows.</summary>
    public void Raise(int seq) => _ = RaiseAsync(seq);

    /// <summary>Raises a chat-sized event to the others: four texts of the most characters a text may have, the first stamped.</summary>
    public void RaiseTexts(int seq)
    {
        var now = Stopwatch.GetTimestamp();
        var stamp = FormattableString.Invariant($"{seq}:{(int)(now >> 32)}:{(int)now}:");
        var filler = new string('x', RoomsProtocol.MaxEventTextLength);
        var message = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object?>
        {
            ["type"] = 1,
            ["target"] = RoomsProtocol.RaiseEvent,
            ["arguments"] = new object?[]
            {
                3, new Dictionary<string, object?> { ["numbers"] = null, ["texts"] = new[] { stamp + filler[stamp.Length..], filler, filler, filler } },
                (int)ReceiverGroup.Others,
            },
        });
        _ = SendAsync(message.Append(HubRecords.Separator).ToArray());
    }

    /// <summary>Says hello again with another game version; false when the server refused it.</summary>
    public async Task<bool> HelloAsync(string otherVersion)
    {
        try
        {
            await InvokeAsync(RoomsProtocol.Hello, otherVersion, "P" + Number);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Says hello again as it is: the count of players online that the server answers.</summary>
    public async Task<int> OnlineAsync() => (await InvokeAsync(RoomsProtocol.Hello, version, "P" + Number)).GetProperty("playersOnline").GetInt32();

    /// <summary>Watches the lobby: the first list, or null when no lobby was had.</summary>
    public async Task<JsonElement> JoinLobbyAsync() => await InvokeAsync(RoomsProtocol.JoinLobby);

    public async Task<JsonElement> LeaveRoomAsync() => await InvokeAsync(RoomsProtocol.LeaveRoom);

    /// <summary>Creates a room; false when the server refused it.</summary>
    public async Task<bool> TryCreateRoomAsync(string name)
    {
        try
        {
            await CreateRoomAsync(name);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Reads nothing more from now on, as a client that stopped reading its socket; what arrives stays in the socket.</summary>
    public void StopReading() => reading = false;

    /// <summary>Creates or joins the room; throws with the server's message when it refuses.</summary>
    private async Task EnterAsync(string method, params object[] arguments)
    {
        var reply = await InvokeAsync(method, arguments);
        if (reply.GetProperty("error").GetInt32() == (int)RoomError.OnAnotherServer)
        {
            await MoveAsync(reply.GetProperty("route").GetString()!);
            reply = await InvokeAsync(method, arguments);
        }
        if (reply.GetProperty("room").ValueKind != JsonValueKind.Object)
        {
            throw new InvalidOperationException($"{method} refused: {reply.GetProperty("message").GetString()}");
        }
        // The benchmark's players join in turn, the last one filling the room: a seat is all it waits for.
        seated = true;
    }

    private async Task RaiseAsync(int seq)
    {
        var now = Stopwatch.GetTimestamp();
        await sending.WaitAsync();
        try
        {
            // The buffer is this peer's own and is written only while the peer may send.
            Utf8.TryWrite(note, CultureInfo.InvariantCulture,
                $"{{\"type\":1,\"target\":\"{RoomsProtocol.RaiseEvent}\",\"arguments\":[1,{{\"numbers\":[0,{seq % 7},{seq},{(int)(now >> 32)},{(int)now}],\"texts\":null}},{(int)ReceiverGroup.Others}]}}\u001e",
                out var length);
            await socket.SendAsync(note.AsMemory(0, length), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        }
        finally
        {
            sending.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAsync();
        socket.Dispose();
        invoker?.Dispose();
    }

    private async Task CloseAsync()
    {
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            await receiving.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException)
        {
            // The server went first; nothing is left to say.
        }
    }

    private async Task<JsonElement> InvokeAsync(string method, params object[] arguments)
    {
        var id = (++invocations).ToString(CultureInfo.InvariantCulture);
        answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        var message = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["type"] = 1,
            ["invocationId"] = id,
            ["target"] = method,
            ["arguments"] = arguments,
        });
        await SendAsync(message.Append(HubRecords.Separator).ToArray());
        return await answer.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    private async Task SendAsync(ReadOnlyMemory<byte> message)
    {
        await sending.WaitAsync();
        try
        {
            await socket.SendAsync(message, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        }
        finally
        {
            sending.Release();
        }
    }

    private static async Task ReadHandshakeAsync(ClientWebSocket socket)
    {
        var buffer = new byte[1024];
        var result = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
        var reply = buffer.AsSpan(0, result.Count);
        if (reply.IndexOf(HubRecords.Separator) is var end and > 0 && reply[..end].SequenceEqual("{}"u8))
        {
            return;
        }
        throw new InvalidOperationException("handshake refused: " + Encoding.UTF8.GetString(reply));
    }

    private async Task ReceiveAsync(ClientWebSocket socket)
    {
        await HubRecords.ReadAsync(socket, 64 * 1024, () => reading, Handle);
        if (reading)
        {
            answer?.TrySetException(new InvalidOperationException("the server closed the connection"));
        }
    }

    /// <summary>One record: a note is read on the spot, anything else (answers, refusals, room news) as a document.</summary>
    private void Handle(ReadOnlySpan<byte> record, long arrived)
    {
        if (TryReadNote(record, out var sender, out var seq, out var raised))
        {
            tally.Heard(sender, seq, raised, arrived);
            return;
        }
        using var document = JsonDocument.Parse(record.ToArray());
        var root = document.RootElement;
        switch (root.GetProperty("type").GetInt32())
        {
            case 3 when root.TryGetProperty("error", out var error):
                answer?.TrySetException(new InvalidOperationException(error.GetString()));
                break;
            case 3:
                answer?.TrySetResult(root.GetProperty("result").Clone());
                break;
            case 1 when root.GetProperty("target").GetString() == RoomsProtocol.EventRefused:
                Interlocked.Increment(ref refused);
                break;
            case 7:
                answer?.TrySetException(new InvalidOperationException("closed by the server: " + root));
                break;
        }
    }

    /// <summary>
    /// Reads <c>{"type":1,"target":"Event","arguments":[{"code":1,"senderId":S,"content":{"numbers":[_,_,seq,high,low],…}}]}</c>
    /// as the hub writes it; false for any other record.
    /// </summary>
    private static bool TryReadNote(ReadOnlySpan<byte> record, out int sender, out int seq, out long raised)
    {
        sender = seq = 0;
        raised = 0;
        var reader = new Utf8JsonReader(record);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject
            || !Property(ref reader, "type"u8) || !reader.Read() || reader.GetInt32() != 1
            || !Property(ref reader, "target"u8) || !reader.Read() || !reader.ValueTextEquals(RoomsProtocol.Event)
            || !Property(ref reader, "arguments"u8) || !reader.Read() || !reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return false;
        }
        Span<int> numbers = stackalloc int[RoomsProtocol.MaxEventNumbers];
        var count = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("senderId"u8))
            {
                reader.Read();
                sender = reader.GetInt32();
            }
            else if (reader.ValueTextEquals("content"u8))
            {
                reader.Read();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var isNumbers = reader.ValueTextEquals("numbers"u8);
                    var isTexts = reader.ValueTextEquals("texts"u8);
                    reader.Read();
                    if (isNumbers && reader.TokenType == JsonTokenType.StartArray)
                    {
                        while (reader.Read() && reader.TokenType == JsonTokenType.Number && count < numbers.Length)
                        {
                            numbers[count++] = reader.GetInt32();
                        }
                    }
                    else if (isTexts && reader.TokenType == JsonTokenType.StartArray && reader.Read() && reader.TokenType == JsonTokenType.String
                        && TryReadStamp(reader.ValueSpan, numbers))
                    {
                        count = 5;
                        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                        {
                        }
                    }
                    else
                    {
                        reader.Skip();
                    }
                }
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (count != 5)
        {
            return false;
        }
        seq = numbers[2];
        raised = ((long)numbers[3] << 32) | (uint)numbers[4];
        return true;
    }

    /// <summary>Reads "seq:high:low:" at the start of a text into the places of a note's numbers.</summary>
    private static bool TryReadStamp(ReadOnlySpan<byte> text, Span<int> numbers)
    {
        for (var i = 2; i < 5; i++)
        {
            var end = text.IndexOf((byte)':');
            if (end < 0 || !System.Buffers.Text.Utf8Parser.TryParse(text[..end], out int value, out _))
            {
                return false;
            }
            numbers[i] = value;
            text = text[(end + 1)..];
        }
        return true;
    }

    /// <summary>Moves to the next property and tells whether it is <paramref name="name"/>.</summary>
    private static bool Property(ref Utf8JsonReader reader, ReadOnlySpan<byte> name) =>
        reader.Read() && reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals(name);
}
