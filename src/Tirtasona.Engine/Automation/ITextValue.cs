namespace Tirtasona.Engine.Automation;

/// <summary>
/// A component that holds a text a person reads off the screen, for scripts and scene dumps
/// (an input field: what was typed, not its placeholder). Plain texts are read without it.
/// </summary>
public interface ITextValue
{
    string DisplayText { get; }
}
