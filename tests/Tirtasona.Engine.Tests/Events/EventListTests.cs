/*
 * Checks two rules of EventList: RemoveAllListeners drops what AddListener added but keeps
 * persistent listeners, and a raise does not run a handler added while it is under way.
 */
using Tirtasona.Engine.Events;

namespace Tirtasona.Engine.Tests.Events;

public sealed class EventListTests
{
    [Fact]
    public void Clearing_removes_only_handlers_added_by_code()
    {
        var calls = new List<string>();
        var list = new EventList();
        list.AddPersistentListener(() => calls.Add("scene"));
        list.AddListener(() => calls.Add("code1"));
        list.AddListener(() => calls.Add("code2"));

        list.Invoke();
        list.RemoveAllListeners();
        list.Invoke();

        Assert.Equal(["scene", "code1", "code2", "scene"], calls);
    }

    [Fact]
    public void A_handler_that_adds_another_does_not_see_it_in_the_same_raise()
    {
        var list = new EventList();
        var count = 0;
        list.AddListener(() =>
        {
            count++;
            // If the raise picked up this new handler, count would end at 11 instead of 1.
            list.AddListener(() => count += 10);
        });
        list.Invoke();
        Assert.Equal(1, count);
    }
}
