namespace Tirtasona.Engine.Automation;

/// <summary>What the program returns to the shell that started it.</summary>
public static class ExitCodes
{
    public const int Success = 0;

    /// <summary>The command line could not be understood.</summary>
    public const int BadCommandLine = 2;

    /// <summary>An automation script failed: a bad line, a target that matches nothing, a failed expect.</summary>
    public const int AutomationFailed = 3;
}
