using System.Buffers;
using System.Text;
using System.Text.Json;
using Tirtasona.Instruments;

namespace Tirtasona.Songs;

/// <summary>
/// Reads song texts straight from their UTF-8 bytes into the song model, with the rules of the engine's JSON
/// serializer: keys matched by exact name, unknown keys skipped, missing keys keep the defaults, a value of the
/// wrong type makes the text unreadable. Every switch reads all of an instrument's files, so one reader keeps
/// its file buffer and hands out one string per distinct note time.
/// </summary>
public sealed class SongReader
{
    private const int MaxPooledTime = 32;
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
    private readonly Dictionary<string, string> times = new();
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> timeLookup;
    private byte[] buffer = [];

    // The events are gathered here, then copied into a list of just their number.
    private readonly List<Tutorial.TutorialNode> nodes = new();

    public SongReader() => timeLookup = times.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Reads a whole file; null with the reason when it cannot be read or is not a song.</summary>
    public Tutorial? ReadFile(string path, out string? problem)
    {
        int length;
        try
        {
            using var handle = File.OpenHandle(path);
            var size = RandomAccess.GetLength(handle);
            if (size > Array.MaxLength)
            {
                problem = "the file is too large to be a song";
                return null;
            }
            if (buffer.Length < size)
            {
                buffer = new byte[Math.Max(size, 2 * buffer.Length)];
            }

            length = 0;
            int got;
            while (length < size && (got = RandomAccess.Read(handle, buffer.AsSpan(length, (int)size - length), length)) > 0)
            {
                length += got;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        return Read(buffer.AsSpan(0, length), out problem);
    }

    /// <summary>Reads a song text; null with the reason when it is not JSON or not shaped as a song.</summary>
    public Tutorial? Read(string text, out string? problem)
    {
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            return Read(bytes.AsSpan(0, Encoding.UTF8.GetBytes(text, bytes)), out problem);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    public Tutorial? Read(ReadOnlySpan<byte> utf8, out string? problem)
    {
        if (utf8.StartsWith(Bom))
        {
            utf8 = utf8[Bom.Length..];
        }

        try
        {
            var reader = new Utf8JsonReader(utf8);
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.Null)
            {
                problem = "the text holds null, not an object";
                return null;
            }
            var song = Song(ref reader, out problem);
            if (reader.Read())
            {
                throw new JsonException("the text goes on after the song");
            }
            return song;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            problem = e.Message;
            return null;
        }
    }

    private Tutorial? Song(ref Utf8JsonReader reader, out string? problem)
    {
        Expect(ref reader, JsonTokenType.StartObject);
        var song = new Tutorial();
        var sounds = song.Sounds;
        var stops = song.StopSounds;
        var holes = false;
        while (Property(ref reader))
        {
            if (reader.ValueTextEquals("Name"u8))
            {
                Next(ref reader);
                song.Name = Text(ref reader) ?? "";
            }
            else if (reader.ValueTextEquals("Instrument"u8))
            {
                Next(ref reader);
                Expect(ref reader, JsonTokenType.Number);
                song.Instrument = (GamelanType)reader.GetInt32();
            }
            else if (reader.ValueTextEquals("SystemPath"u8))
            {
                Next(ref reader);
                song.SystemPath = Text(ref reader) ?? "";
            }
            else if (reader.ValueTextEquals("Speed"u8))
            {
                Next(ref reader);
                song.Speed = Number(ref reader);
            }
            else if (reader.ValueTextEquals("Sounds"u8))
            {
                Next(ref reader);
                sounds = Nodes(ref reader, ref holes);
            }
            else if (reader.ValueTextEquals("StopSounds"u8))
            {
                Next(ref reader);
                stops = Nodes(ref reader, ref holes);
            }
            else
            {
                Next(ref reader);
                reader.Skip();
            }
        }

        if (sounds == null || stops == null || holes)
        {
            problem = "its note lists are missing entries";
            return null;
        }
        song.Sounds = sounds;
        song.StopSounds = stops;
        problem = null;
        return song;
    }

    /// <summary>A list of note events, or null for a JSON null; a null entry marks the list as holed.</summary>
    private List<Tutorial.TutorialNode>? Nodes(ref Utf8JsonReader reader, ref bool holes)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartArray);
        nodes.Clear();
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                return [.. nodes];
            }
            if (reader.TokenType == JsonTokenType.Null)
            {
                holes = true;
                continue;
            }

            Expect(ref reader, JsonTokenType.StartObject);
            var node = new Tutorial.TutorialNode();
            while (Property(ref reader))
            {
                if (reader.ValueTextEquals("Id"u8))
                {
                    Next(ref reader);
                    Expect(ref reader, JsonTokenType.Number);
                    node.Id = reader.GetInt32();
                }
                else if (reader.ValueTextEquals("T"u8))
                {
                    Next(ref reader);
                    node.T = Time(ref reader) ?? "";
                }
                else
                {
                    Next(ref reader);
                    reader.Skip();
                }
            }
            nodes.Add(node);
        }
    }

    /// <summary>A note time, shared with every equal time this reader has seen.</summary>
    private string? Time(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length > MaxPooledTime)
        {
            return Text(ref reader);
        }

        Span<char> chars = stackalloc char[MaxPooledTime];
        var count = Encoding.UTF8.GetChars(reader.ValueSpan, chars);
        var time = chars[..count];
        if (timeLookup.TryGetValue(time, out var known))
        {
            return known;
        }

        var fresh = time.ToString();
        times.Add(fresh, fresh);
        return fresh;
    }

    private static string? Text(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.String);
        return reader.GetString();
    }

    /// <summary>A number, or one of the named values "NaN", "Infinity" and "-Infinity" as a string.</summary>
    private static float Number(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            if (reader.ValueTextEquals("NaN"u8))
            {
                return float.NaN;
            }
            if (reader.ValueTextEquals("Infinity"u8))
            {
                return float.PositiveInfinity;
            }
            if (reader.ValueTextEquals("-Infinity"u8))
            {
                return float.NegativeInfinity;
            }
        }

        Expect(ref reader, JsonTokenType.Number);
        return reader.GetSingle();
    }

    /// <summary>Moves to the next key of the object; false at its end.</summary>
    private static bool Property(ref Utf8JsonReader reader)
    {
        Next(ref reader);
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("the text ends inside the song");
        }
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (reader.TokenType != type)
        {
            throw new JsonException($"expected {type} but found {reader.TokenType} at byte {reader.TokenStartIndex}");
        }
    }
}
