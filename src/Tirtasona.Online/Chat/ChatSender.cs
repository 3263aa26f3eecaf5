using Tirtasona.Online.Database;

namespace Tirtasona.Online.Chat;

/// <summary>
/// Writes a world-chat entry under the next key. The server gives out the key inside the transaction that stores
/// the entry, so senders at the same moment never collide, none waits for another, and none is written over.
/// </summary>
public static class ChatSender
{
    /// <summary>Writes the entry and returns the key it got. Faults with <see cref="DatabaseException"/>.</summary>
    public static Task<string> SendAsync(DatabaseReference chatData, string entryJson, CancellationToken cancellationToken = default) =>
        chatData.AppendRawJsonValueAsync(entryJson, cancellationToken);
}
