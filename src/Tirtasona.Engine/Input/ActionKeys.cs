namespace Tirtasona.Engine.Input;

/// <summary>The keys of the program's own actions, the same on every screen.</summary>
public static class ActionKeys
{
    /// <summary>Closes the open panel, or goes back a screen.</summary>
    public const Key Back = Key.Escape;

    /// <summary>Confirms what was typed (in the chat, with Ctrl: a plain press breaks the line).</summary>
    public const Key Confirm = Key.Enter;

    /// <summary>Toggles full screen on every screen and over every text field; no component sees it.</summary>
    public const Key FullScreen = Key.F11;
}
