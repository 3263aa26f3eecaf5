using System.Globalization;
using Tirtasona.Online.Database;

namespace Tirtasona.Online.Counters;

/// <summary>Records one sighting of a user count: the count's key goes to 1, or up by exactly 1, even when many record at once.</summary>
public static class UserCounter
{
    /// <summary>Four digits with leading zeros; larger numbers in full.</summary>
    public static string FormatKey(int count) => count.ToString("D4", CultureInfo.InvariantCulture);

    public static Task<TransactionOutcome> RecordAsync(DatabaseReference node, int count, CancellationToken cancellationToken = default) =>
        node.Child(FormatKey(count)).RunTransactionAsync(data =>
        {
            data.Value = data.Value is long n ? n + 1 : 1L;
            return TransactionResult.Success(data);
        }, cancellationToken);
}
