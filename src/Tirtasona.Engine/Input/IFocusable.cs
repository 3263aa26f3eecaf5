namespace Tirtasona.Engine.Input;

/// <summary>An element that takes keyboard focus (a text field): it sees keys and text before anything else.</summary>
public interface IFocusable
{
    void OnFocus();
    void OnBlur();
    /// <summary>Returns true when the key was used, so nothing else sees it.</summary>
    bool OnKey(InputEvent key);
    void OnText(string text);
}
