namespace Tirtasona.Notation;

/// <summary>Why a notation text or a tempo could not be read; the column is 1-based, 0 when no column applies.</summary>
public readonly record struct NotationError(int Column, string Message);
