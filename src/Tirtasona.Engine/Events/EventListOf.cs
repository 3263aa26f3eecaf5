/*
 * Passes one value to two handler lists in turn, persistent first; clearing empties only the added
 * one.
 */
namespace Tirtasona.Engine.Events;

/// <summary>An event list whose handlers take one argument (a slider's value, a text).</summary>
public class EventList<T>
{
    private readonly List<Action<T>> persistent = new();
    private readonly List<Action<T>> added = new();

    public void AddPersistentListener(Action<T> handler) => persistent.Add(handler);

    public void AddListener(Action<T> handler) => added.Add(handler);

    /// <summary>
    /// Drops one matching entry, so a handler added twice still runs once.
    /// </summary>
    public void RemoveListener(Action<T> handler) => added.Remove(handler);

    public void RemoveAllListeners() => added.Clear();

    public void Invoke(T value)
    {
        foreach (var h in persistent.ToArray())
        {
            h(value);
        }

        // Copied after the persistent handlers ran, so listeners they add or remove already count
        // in this call.
        foreach (var h in added.ToArray())
        {
            h(value);
        }
    }
}
