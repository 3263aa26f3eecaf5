using Tirtasona.Online.Rooms;

namespace Tirtasona.Online.Tests.Rooms;

/// <summary>Plays the game's frame loop for clients: dispatches their reports until a condition holds.</summary>
public static class Pump
{
    public static async Task UntilAsync(Func<bool> done, params RoomsClient[] clients)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            foreach (var client in clients)
            {
                client.DispatchPending();
            }
            if (done())
            {
                return;
            }
            Assert.True(DateTime.UtcNow < deadline, "the awaited report did not come");
            await Task.Delay(5);
        }
    }
}
