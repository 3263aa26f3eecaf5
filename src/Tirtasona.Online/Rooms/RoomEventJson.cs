/*
 * Turns room events and their content to and from JSON token by token, through two converters that
 * the attributes on RoomEvent and RoomEventContent hand to the serializer. Both converters use the
 * same static helpers, so content has one shape whether it travels alone or inside an event.
 * Reading is a loop around NextValue, which stops on the value of a known property; the matching
 * helper then consumes that value and leaves the reader on its last token, where the next step
 * starts. Wrong token types throw JsonException, while missing content, overlong arrays and null
 * texts are read as they are, and RoomEventContent.Problem has a reason for each.
 */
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
/// <c>{"code":1,"senderId":2,"content":{"numbers":[3,4],"texts":null}}</c>, with <c>"time"</c> after the texts
/// only when the content has one; names read in any case, numbers also from strings, unknown properties skipped.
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
            // Only the branch of the property just found reads, so the reader moves over one value
            // per turn and the other two keep what they had. Properties may come in any order, and
            // a repeated one overwrites the earlier value.
            while (NextValue(ref reader, "code"u8, "senderId"u8, "content"u8) is var property and >= 0)
            {
                code = property == 0 ? ReadInt(ref reader) : code;
                senderId = property == 1 ? ReadInt(ref reader) : senderId;
                content = property == 2 ? ReadContent(ref reader) : content;
            }
            // A missing code or senderId stays 0. Missing content stays null in spite of the
            // non-nullable parameter, so check it with RoomEventContent.Problem, which takes null,
            // before using it.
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

    /// <summary>
    /// Serves content serialized on its own; inside an event, EventConverter calls the same two
    /// helpers directly.
    /// </summary>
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
        long? time = null;
        while (NextValue(ref reader, "numbers"u8, "texts"u8, "time"u8) is var property and >= 0)
        {
            numbers = property == 0 ? ReadNumbers(ref reader) : numbers;
            texts = property == 1 ? ReadTexts(ref reader) : texts;
            time = property == 2 ? ReadTime(ref reader) : time;
        }
        return new RoomEventContent(numbers, texts) { Time = time };
    }

    private static void WriteContent(Utf8JsonWriter writer, RoomEventContent? content)
    {
        if (content is null)
        {
            writer.WriteNullValue();
            return;
        }
        // Numbers and texts are both written even when null, but the time only when set: Of(3, 4)
        // gives {"numbers":[3,4],"texts":null}.
        writer.WriteStartObject();
        // Static lambdas capture nothing, so no delegate is allocated for each event written.
        WriteArray(writer, "numbers"u8, content.Numbers, static (w, number) => w.WriteNumberValue(number));
        WriteArray(writer, "texts"u8, content.Texts, static (w, text) => w.WriteStringValue(text));
        if (content.Time is { } time)
        {
            writer.WriteNumber("time"u8, time);
        }
        writer.WriteEndObject();
    }

    private static void WriteArray<T>(Utf8JsonWriter writer, ReadOnlySpan<byte> name, T[]? items, Action<Utf8JsonWriter, T> write)
    {
        writer.WritePropertyName(name);
        if (items is null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartArray();
        foreach (var item in items)
        {
            write(writer, item);
        }
        writer.WriteEndArray();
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
        // Created only once the stack buffer is full, so an array within the limit costs no list.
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
        // Count also includes the numbers that went to the list, hence the cap: with two numbers
        // over the limit, the buffer is taken whole and the list adds the last two in order. An
        // empty array gives an empty array, not null.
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
        // The limit is only the starting capacity; a longer array still grows the list and is read
        // to its end.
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
        // ValueSpan holds the plain text only when the string is unescaped and in one piece. The
        // length check refuses trailing characters: "12a" parses as 12 with 2 bytes used out of 3,
        // and so throws.
        if (reader.TokenType == JsonTokenType.String && !reader.HasValueSequence && !reader.ValueIsEscaped
            && Utf8Parser.TryParse(reader.ValueSpan, out number, out var used) && used == reader.ValueSpan.Length)
        {
            return number;
        }
        // Fractions and numbers beyond 32 bits also end here, as TryGetInt32 fails on them.
        throw new JsonException($"a room event number is a 32-bit integer, not {reader.TokenType}");
    }

    /// <summary>
    /// Needs 64 bits: microseconds pass the 32-bit range after about 36 minutes. An explicit null
    /// reads the same as a missing time.
    /// </summary>
    private static long? ReadTime(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var time))
        {
            return time;
        }
        if (reader.TokenType == JsonTokenType.String && !reader.HasValueSequence && !reader.ValueIsEscaped
            && Utf8Parser.TryParse(reader.ValueSpan, out time, out var used) && used == reader.ValueSpan.Length)
        {
            return time;
        }
        throw new JsonException($"a room event time is a 64-bit integer, not {reader.TokenType}");
    }

    /// <summary>
    /// Moves to the next property's value and tells which of the names it has; a property of another name is
    /// skipped, and the object's end gives -1.
    /// </summary>
    private static int NextValue(ref Utf8JsonReader reader, ReadOnlySpan<byte> first, ReadOnlySpan<byte> second,
        ReadOnlySpan<byte> third = default)
    {
        // Expects the reader on the object's opening brace or on the last token of the previous
        // value; a value left half read would make the next token look like the object's end or
        // like a property of this object.
        while (true)
        {
            if (!reader.Read())
            {
                throw new JsonException("a room event ends early");
            }
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                return -1;
            }
            // The name must be compared before the next Read, which replaces it with the value.
            var property = NameIs(ref reader, first) ? 0
                : NameIs(ref reader, second) ? 1
                : !third.IsEmpty && NameIs(ref reader, third) ? 2
                : -1;
            reader.Read();
            if (property >= 0)
            {
                return property;
            }
            // Jumps over a nested object or array whole, so in {"x":{"code":9},"code":1} the inner
            // code is never taken for the event's own.
            reader.Skip();
        }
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

    /// <summary>
    /// Checks the current token without moving the reader.
    /// </summary>
    private static void Expect(ref Utf8JsonReader reader, JsonTokenType token)
    {
        if (reader.TokenType != token)
        {
            throw new JsonException($"expected {token} in a room event, found {reader.TokenType}");
        }
    }
}
