using Tirtasona.Online.Database;

namespace Tirtasona.Online.Chat;

/// <summary>
/// Writes a world-chat entry under the next key: one more than the last key stored. The write is create-only,
/// so when another sender took that key first, the entry goes to the next free key instead; no entry is ever
/// written over and none is lost.
/// </summary>
public static class ChatSender
{
    private const int MaxAttempts = 1000;

    /// <summary>Writes the entry and returns the key it got. Faults with <see cref="DatabaseException"/>.</summary>
    public static async Task<string> SendAsync(DatabaseReference chatData, string entryJson, CancellationToken cancellationToken = default)
    {
        var next = 1L;
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            next = Math.Max(next, await LastNumberAsync(chatData, cancellationToken).ConfigureAwait(false) + 1);
            var key = ChatKey.Format(next);
            if (await chatData.Child(key).SetRawJsonValueIfAbsentAsync(entryJson, cancellationToken).ConfigureAwait(false))
            {
                return key;
            }
            next++;
        }
        throw new DatabaseException(412, "no free chat key found");
    }

    private static async Task<long> LastNumberAsync(DatabaseReference chatData, CancellationToken cancellationToken)
    {
        var last = await chatData.OrderByKey().LimitToLast(1).GetValueAsync(cancellationToken).ConfigureAwait(false);
        var child = last.Children.FirstOrDefault();
        if (child is null)
        {
            return 0;
        }
        return ChatKey.Parse(child.Key!) ?? 0;
    }
}
