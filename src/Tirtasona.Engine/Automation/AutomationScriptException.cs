namespace Tirtasona.Engine.Automation;

/// <summary>A script line that cannot be read; the message names the script and the line.</summary>
public sealed class AutomationScriptException(string message) : Exception(message);
