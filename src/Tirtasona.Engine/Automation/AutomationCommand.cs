using Tirtasona.Engine.Input;

namespace Tirtasona.Engine.Automation;

/// <summary>One line of a script, read: the kind of command and the arguments that kind uses.</summary>
public sealed record AutomationCommand(int Line, AutomationCommandKind Kind)
{
    /// <summary>For pointer commands and expect.</summary>
    public Target? Target { get; init; }

    /// <summary>For pointer commands: where across the target's width the pointer goes (0 left, 1 right); null for the centre.</summary>
    public float? At { get; init; }

    /// <summary>Seconds of game time for wait, and between the pictures of a burst.</summary>
    public double Seconds { get; init; }

    /// <summary>Frames to let pass, or the number of pictures in a burst.</summary>
    public int Frames { get; init; }

    public Key Key { get; init; }

    /// <summary>The text to type, the expected text, or the file to write.</summary>
    public string Text { get; init; } = "";

    public Expectation Expectation { get; init; }
}
