namespace Tirtasona.Online.Database;

/// <summary>The value a transaction sees and changes.</summary>
public sealed class MutableData
{
    internal MutableData(string? key, object? value)
    {
        Key = key;
        Value = value;
    }

    public string? Key { get; }

    /// <summary>The current value (as in <see cref="DataSnapshot.Value"/>); set it to the new value.</summary>
    public object? Value { get; set; }
}
