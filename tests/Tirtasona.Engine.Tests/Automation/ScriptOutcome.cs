namespace Tirtasona.Engine.Tests.Automation;

/// <summary>How a script ended: its exit code and the lines it wrote on the error writer.</summary>
public sealed record ScriptOutcome(int ExitCode, string[] Errors);
