namespace Tirtasona.Server.Tree.Reading;

/// <summary>A value read for the rules turned out longer than the writer may hold in memory.</summary>
internal sealed class ValueTooLargeException : Exception
{
}
