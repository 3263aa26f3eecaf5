using System.Globalization;

namespace Tirtasona.Server.Tree.Writing;

/// <summary>
/// The numbers of a store with one writer: one more than the last child's, read inside the writer's transaction, which no
/// other writer can change meanwhile. What was read is kept for the transaction's later appends.
/// </summary>
internal sealed class LastChildNumbers(WriterStatements sql, WriteBuffer buffer, TransactionMemo memo) : IChildNumbers
{
    public long Next(NodePath list, int maxDigits) => LastNumber(list, maxDigits) + 1;

    public bool Take(NodePath list, long number, int maxDigits, bool anyNumber) => anyNumber || number == Next(list, maxDigits);

    public void Expect(IReadOnlyList<WriteRequest> batch)
    {
    }

    public void Forget()
    {
    }

    public IReadOnlyList<Changes.NumberRange> GivenOut() => [];

    public void Dispose()
    {
    }

    private long LastNumber(NodePath list, int maxDigits)
    {
        if (!memo.TryGetLastNumericKey(list, maxDigits, out var key))
        {
            buffer.Flush();
            key = sql.LastChildBelow.Scalar(list.Text, SortKey.AfterNumbersOf(maxDigits)) is string child ? TreeSchema.KeyOfSort(child) : null;
            memo.RememberLastNumericKey(list, maxDigits, key);
        }
        return key is null ? 0 : long.Parse(key, NumberStyles.None, CultureInfo.InvariantCulture);
    }
}
