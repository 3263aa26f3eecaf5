using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tirtasona.Server.Http;

internal static class ServerSentEvent
{
    public static string Put(string path, string dataJson)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("path", path);
            writer.WritePropertyName("data");
            writer.WriteRawValue(dataJson, skipInputValidation: true);
            writer.WriteEndObject();
        }
        return Named("put", Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    /// <summary>One event: its name and its data, a JSON value on one line.</summary>
    public static string Named(string name, string dataJson) => $"event: {name}\ndata: {dataJson}\n\n";

    public const string KeepAlive = "event: keep-alive\ndata: null\n\n";

    /// <summary>A put at the stream's own path, up to where its value goes; <see cref="PutEnd"/> closes it.</summary>
    public static ReadOnlyMemory<byte> RootPutStart { get; } = Encoding.UTF8.GetBytes("event: put\ndata: {\"path\":\"/\",\"data\":");

    public static ReadOnlyMemory<byte> PutEnd { get; } = Encoding.UTF8.GetBytes("}\n\n");
}
