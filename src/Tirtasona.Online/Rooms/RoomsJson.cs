using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tirtasona.Online.Rooms;

/// <summary>
/// The rooms messages' JSON, written and read by generated code on both ends (each note is read once by every
/// other player); anything else a hub carries still goes through the reflection-based serializer.
/// </summary>
public static class RoomsJson
{
    public static void Use(JsonSerializerOptions options) =>
        options.TypeInfoResolver = JsonTypeInfoResolver.Combine(RoomsJsonContext.Default, new DefaultJsonTypeInfoResolver());
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(HelloReply))]
[JsonSerializable(typeof(RoomListUpdate))]
[JsonSerializable(typeof(RoomReply))]
[JsonSerializable(typeof(RoomPlayer))]
[JsonSerializable(typeof(RoomEvent))]
[JsonSerializable(typeof(RoomEventContent))]
[JsonSerializable(typeof(ReceiverGroup))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(RoomRequest))]
[JsonSerializable(typeof(ChatReply))]
internal sealed partial class RoomsJsonContext : JsonSerializerContext;
