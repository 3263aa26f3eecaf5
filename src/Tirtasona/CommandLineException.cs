namespace Tirtasona;

/// <summary>A command line that cannot be understood; the message says which option and why.</summary>
public sealed class CommandLineException(string message) : Exception(message);
