namespace Tirtasona.Server.Tree.Reading;

/// <summary>
/// Where a value is stored: nowhere, in rows of its children (<see cref="Json"/> null), or as JSON text: a leaf, an
/// object of leaves stored as one row, or a member of such an object.
/// </summary>
internal readonly record struct StoredValue(bool Found, string? Json)
{
    public static readonly StoredValue Absent = new(false, null);

    public static readonly StoredValue Rows = new(true, null);

    public bool IsRows => Found && Json is null;
}
