/*
 * Selects the AutomationRunner routine that carries out a script command; unmapped kinds throw.
 */
namespace Tirtasona.Engine.Automation;

public enum AutomationCommandKind
{
    Wait,
    Frames,
    Click,
    Press,
    Drag,
    Release,
    Key,
    KeyDown,
    KeyUp,
    Type,
    Expect,
    Dump,
    Screenshot,
    Burst,
    Quit,
}
