namespace Tirtasona.Online.Database;

/// <summary>What a transaction's update decided: write this data, or leave the value alone.</summary>
public sealed class TransactionResult
{
    private TransactionResult(MutableData? data) => Data = data;

    internal MutableData? Data { get; }

    public static TransactionResult Success(MutableData data) => new(data);

    public static TransactionResult Abort() => new(null);
}
