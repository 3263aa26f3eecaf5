/*
 * Fixes the JSON form of RoomEvent under the options built by HubOptions. Written pairs events
 * with their exact text and is checked in both directions; Read holds looser input that must still
 * be understood, and a further set of texts must be rejected. AssertSame does the comparison
 * wherever an event is read back.
 */
using System.Text.Json;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Online.Tests.Rooms;

/// <summary>Room events in the hub's JSON: the shape peers already speak, and what the web defaults accept on reading.</summary>
public sealed class RoomEventJsonTests
{
    private static readonly JsonSerializerOptions Hub = HubOptions();

    private static JsonSerializerOptions HubOptions()
    {
        // The web defaults give camelCase names, case-insensitive matching and numbers read from
        // strings; RoomsJson.Use is then applied on top of them.
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        RoomsJson.Use(options);
        return options;
    }

    public static TheoryData<RoomEvent, string> Written => new()
    {
        { new RoomEvent(1, 2, RoomEventContent.Of(0, -3, int.MaxValue)), """{"code":1,"senderId":2,"content":{"numbers":[0,-3,2147483647],"texts":null}}""" },
        { new RoomEvent(3, 10, RoomEventContent.Of("Ayu", "a \"b\"\n\u00e9")), """{"code":3,"senderId":10,"content":{"numbers":null,"texts":["Ayu","a \u0022b\u0022\n\u00E9"]}}""" },
        { new RoomEvent(4, 1, new RoomEventContent([], null)), """{"code":4,"senderId":1,"content":{"numbers":[],"texts":null}}""" },
        // A time only when there is one, after the fields every copy knows.
        { new RoomEvent(1, 2, RoomEventContent.Of(0, 3) with { Time = -9_007_199_254_740_993 }), """{"code":1,"senderId":2,"content":{"numbers":[0,3],"texts":null,"time":-9007199254740993}}""" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Events_are_written_in_the_shape_peers_speak_and_read_back(RoomEvent roomEvent, string json)
    {
        Assert.Equal(json, JsonSerializer.Serialize(roomEvent, Hub));
        AssertSame(roomEvent, JsonSerializer.Deserialize<RoomEvent>(json, Hub)!);
    }

    /// <summary>
    /// A missing code reads as 0 and missing content as null, as the row with only senderId shows.
    /// </summary>
    public static TheoryData<string, RoomEvent> Read => new()
    {
        // Names in any case, numbers from strings, unknown properties skipped, escaped names.
        { """{"Code":"7","SENDERID":2,"content":{"Numbers":["5",6],"extra":{"a":[1]}},"more":null}""", new RoomEvent(7, 2, new RoomEventContent([5, 6], null)) },
        { """{"\u0063ode":1,"senderId":3,"content":{"texts":["x",null]}}""", new RoomEvent(1, 3, new RoomEventContent(null, ["x", null!])) },
        { """{"code":1,"senderId":3,"content":null}""", new RoomEvent(1, 3, null!) },
        { """{"code":1,"senderId":3,"content":{"TIME":"42","numbers":[1,2]}}""", new RoomEvent(1, 3, RoomEventContent.Of(1, 2) with { Time = 42 }) },
        { """{"code":1,"senderId":3,"content":{"numbers":[1,2],"time":null}}""", new RoomEvent(1, 3, RoomEventContent.Of(1, 2)) },
        { """{"senderId":3}""", new RoomEvent(0, 3, null!) },
        // Past the most a hub lets through, so that it refuses with its reason.
        { """{"code":1,"senderId":1,"content":{"numbers":[""" + string.Join(',', Enumerable.Range(1, 20)) + "]}}", new RoomEvent(1, 1, new RoomEventContent([.. Enumerable.Range(1, 20)], null)) },
    };

    [Theory]
    [MemberData(nameof(Read))]
    public void Reading_accepts_what_the_web_defaults_accept(string json, RoomEvent expected) =>
        AssertSame(expected, JsonSerializer.Deserialize<RoomEvent>(json, Hub)!);

    /// <summary>
    /// The rows cover fractions where whole numbers are needed, text that is no number, 2147483648
    /// (one past int.MaxValue), and an object, array or number in the wrong place. Assert.Throws
    /// wants exactly JsonException, so an overflow or cast exception escaping the reader would fail
    /// the test.
    /// </summary>
    [Theory]
    [InlineData("""{"code":1.5,"senderId":1,"content":null}""")]
    [InlineData("""{"code":1,"senderId":1,"content":{"numbers":[1,"x"]}}""")]
    [InlineData("""{"code":1,"senderId":1,"content":{"numbers":[2147483648]}}""")]
    [InlineData("""{"code":1,"senderId":1,"content":{"numbers":{"a":1}}}""")]
    [InlineData("""{"code":1,"senderId":1,"content":{"texts":[1]}}""")]
    [InlineData("""{"code":1,"senderId":1,"content":[]}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"code":1,"senderId":1,"content":{"numbers":[1],"time":1.5}}""")]
    public void Malformed_events_fail_as_json_errors(string json) =>
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<RoomEvent>(json, Hub));

    private static void AssertSame(RoomEvent expected, RoomEvent actual)
    {
        Assert.Equal((expected.Code, expected.SenderId), (actual.Code, actual.SenderId));
        // Assert.Equal compares lists element by element, so separately built lists with the same
        // values match.
        Assert.Equal(expected.Content?.Numbers, actual.Content?.Numbers);
        Assert.Equal(expected.Content?.Texts, actual.Content?.Texts);
        Assert.Equal(expected.Content?.Time, actual.Content?.Time);
        // The null-conditional checks above cannot tell null content from content whose members
        // are all null; this one does.
        Assert.Equal(expected.Content is null, actual.Content is null);
    }
}
