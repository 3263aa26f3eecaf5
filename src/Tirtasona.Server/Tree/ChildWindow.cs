namespace Tirtasona.Server.Tree;

/// <summary>The first or last <see cref="Limit"/> children in key order.</summary>
public readonly record struct ChildWindow(int Limit, bool FromEnd);
