namespace Tirtasona.Engine.Events;

/// <summary>
/// A parameterless event list. Handlers set by a scene builder are persistent; handlers added by code
/// can all be removed at once. Raising calls every handler once, persistent ones first, in order.
/// </summary>
public class EventList
{
    private readonly List<Action> persistent = new();
    private readonly List<Action> added = new();

    public int PersistentCount => persistent.Count;

    /// <summary>A handler configured in the scene: it stays when code clears the list.</summary>
    public void AddPersistentListener(Action handler) => persistent.Add(handler);

    public void AddListener(Action handler) => added.Add(handler);

    public void RemoveListener(Action handler) => added.Remove(handler);

    /// <summary>Removes every handler that code added; the scene's own handlers stay.</summary>
    public void RemoveAllListeners() => added.Clear();

    public void Invoke()
    {
        foreach (var h in persistent.ToArray())
        {
            h();
        }

        foreach (var h in added.ToArray())
        {
            h();
        }
    }
}
