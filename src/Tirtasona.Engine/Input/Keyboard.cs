namespace Tirtasona.Engine.Input;

/// <summary>
/// Keys held, and pressed or released since the previous frame, for the keys no focused text field took.
/// Updated by the event system as input arrives, between frames as well as in them.
/// </summary>
public sealed class Keyboard
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();

    public bool IsHeld(Key key) => held.Contains(key);
    public bool WasPressed(Key key) => pressed.Contains(key);
    public bool WasReleased(Key key) => released.Contains(key);
    public IReadOnlyCollection<Key> Held => held;
    public bool Control => held.Contains(Key.LeftControl) || held.Contains(Key.RightControl);
    public bool Shift => held.Contains(Key.LeftShift) || held.Contains(Key.RightShift);

    /// <summary>Raised for every key press no text field took, repeats excluded, in order.</summary>
    public event Action<Key>? KeyPressed;

    /// <summary>Raised for every release of a key that was held.</summary>
    public event Action<Key>? KeyReleased;

    internal void Forget()
    {
        pressed.Clear();
        released.Clear();
    }

    internal void Down(Key key)
    {
        if (!held.Add(key))
        {
            return;
        }

        pressed.Add(key);
        KeyPressed?.Invoke(key);
    }

    internal void Up(Key key)
    {
        if (!held.Remove(key))
        {
            return;
        }

        released.Add(key);
        KeyReleased?.Invoke(key);
    }
}
