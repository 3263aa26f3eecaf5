namespace Tirtasona.Online.Database;

/// <summary>A database call that failed: refused by the server (with its status) or not answered at all (status 0).</summary>
public sealed class DatabaseException(int status, string message, Exception? inner = null) : Exception(message, inner)
{
    public int Status { get; } = status;
}
