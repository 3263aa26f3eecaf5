using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tirtasona.Online.Rooms;

/// <summary>
/// Room events in the hub's JSON, read and written by hand: the server reads every raised event and each player
/// reads every note of the others, and the serializer's path for constructor-built records costs several times
/// this. The shape is the one the serializer gives with the web defaults the hub uses:
/// <c>{"code":1,"senderId":2,"content":{"numbers":[3,4],"texts":null}}</c>, names read in any case, numbers also
/// from strings, unknown properties skipped.
/// </summary>
internal static class RoomEventJson
{
    public sealed class EventConverter : JsonConverter<RoomEvent>
    {
        public override RoomEvent? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }
            Expect(ref reader, JsonTokenType.StartObject);
            int code = 0, senderId = 0;
            RoomEventContent? content = null;
            while (NextProperty(ref reader))
            {
                if (NameIs(ref reader, "code"u8))
                {
                    reader.Read();
                    code = ReadInt(ref reader);
                }
                else if (NameIs(ref reader, "senderId"u8))
                {
                    reader.Read();
                    senderId = ReadInt(ref reader);
                }
                else if (NameIs(ref reader, "content"u8))
                {
                    reader.Read();
                    content = ReadContent(ref reader);
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            return new RoomEvent(code, senderId, content!);
        }

        public override void Write(Utf8JsonWriter writer, RoomEvent value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("code"u8, value.Code);
            writer.WriteNumber("senderId"u8, value.SenderId);
            writer.WritePropertyName("content"u8);
            WriteContent(writer, value.Content);
            writer.WriteEndObject();
        }
    }

    public sealed class ContentConverter : JsonConverter<RoomEventContent>
    {
        public override RoomEventContent? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadContent(ref reader);

        public override void Write(Utf8JsonWriter writer, RoomEventContent value, JsonSerializerOptions options) =>
            WriteContent(writer, value);
    }

    private static RoomEventContent? ReadContent(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        Expect(ref reader, JsonTokenType.StartObject);
        int[]? numbers = null;
        string[]? texts = null;
        while (NextProperty(ref reader))
        {
            if (NameIs(ref reader, "numbers"u8))
            {
                reader.Read();
                numbers = ReadNumbers(ref reader);
            }
            else if (NameIs(ref reader, "texts"u8))
            {
                reader.Read();
                texts = ReadTexts(ref reader);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        return new RoomEventContent(numbers, texts);
    }

    private static void WriteContent(Utf8JsonWriter writer, RoomEventContent? content)
    {
        if (content is null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        writer.WritePropertyName("numbers"u8);
        if (content.Numbers is { } numbers)
        {
            writer.WriteStartArray();
            foreach (var number in numbers)
            {
                writer.WriteNumberValue(number);
            }
            writer.WriteEndArray();
        }
        else
        {
            writer.WriteNullValue();
        }
        writer.WritePropertyName("texts"u8);
        if (content.Texts is { } texts)
        {
            writer.WriteStartArray();
            foreach (var text in texts)
            {
                writer.WriteStringValue(text);
            }
            writer.WriteEndArray();
        }
        else
        {
            writer.WriteNullValue();
        }
        writer.WriteEndObject();
    }

    private static int[]? ReadNumbers(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        Expect(ref reader, JsonTokenType.StartArray);
        // Room events carry at most a few numbers; longer arrays are read all the same and refused by the hub.
        Span<int> first = stackalloc int[RoomsProtocol.MaxEventNumbers];
        List<int>? more = null;
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var number = ReadInt(ref reader);
            if (count < first.Length)
            {
                first[count] = number;
            }
            else
            {
                more ??= [];
                more.Add(number);
            }
            count++;
        }
        var read = first[..Math.Min(count, first.Length)].ToArray();
        return more is null ? read : [.. read, .. more];
    }

    /// <summary>A missing text is read as null, for the hub to refuse with its reason.</summary>
    private static string[]? ReadTexts(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        Expect(ref reader, JsonTokenType.StartArray);
        var texts = new List<string>(RoomsProtocol.MaxEventTexts);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            texts.Add(reader.TokenType switch
            {
                JsonTokenType.Null => null!,
                JsonTokenType.String => reader.GetString()!,
                _ => throw new JsonException($"a room event text is a string, not {reader.TokenType}"),
            });
        }
        return [.. texts];
    }

    private static int ReadInt(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number))
        {
            return number;
        }
        if (reader.TokenType == JsonTokenType.String && !reader.HasValueSequence && !reader.ValueIsEscaped
            && Utf8Parser.TryParse(reader.ValueSpan, out number, out var used) && used == reader.ValueSpan.Length)
        {
            return number;
        }
        throw new JsonException($"a room event number is a 32-bit integer, not {reader.TokenType}");
    }

    private static bool NextProperty(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("a room event ends early");
        }
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    /// <summary>Property names match in any case, as with the web defaults.</summary>
    private static bool NameIs(ref Utf8JsonReader reader, ReadOnlySpan<byte> name)
    {
        if (!reader.HasValueSequence && !reader.ValueIsEscaped)
        {
            return Ascii.EqualsIgnoreCase(reader.ValueSpan, name);
        }
        var actual = reader.GetString()!;
        return string.Equals(actual, Encoding.UTF8.GetString(name), StringComparison.OrdinalIgnoreCase);
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType token)
    {
        if (reader.TokenType != token)
        {
            throw new JsonException($"expected {token} in a room event, found {reader.TokenType}");
        }
    }
}
