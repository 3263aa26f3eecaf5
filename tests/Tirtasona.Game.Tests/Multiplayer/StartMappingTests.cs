using Tirtasona.Multiplayer;

namespace Tirtasona.Game.Tests.Multiplayer;

public sealed class StartMappingTests
{
    [Fact]
    public void The_start_is_mapped_through_the_quickest_ping_of_the_window_however_old()
    {
        var mapping = new StartMapping(null, null!);
        Assert.Null(mapping.Offset);
        const long second = 1_000_000;
        // Sent, answered by the server at, received (microseconds): the server is 5 s ahead.
        mapping.Add(0, 5 * second + 30_000, 40_000);            // held 20 ms on the way back: off by 10 ms
        mapping.Add(second, 6 * second + 2_000, second + 4_000); // quick and even: exact
        mapping.Add(2 * second, 7 * second + 25_000, 2 * second + 30_000);
        mapping.Add(3 * second, 8 * second, 3 * second - 1);     // a clock set back says nothing
        Assert.Equal(5 * second, mapping.Offset);

        // Past the window the quick ping is forgotten and the quickest of the rest counts.
        var later = (StartMapping.WindowSeconds + 2) * second;
        mapping.Add(later, later + 5 * second + 13_000, later + 20_000);
        Assert.Equal(5 * second + 3_000, mapping.Offset);
        Assert.True(mapping.RunDone);
        mapping.StartRun();
        Assert.False(mapping.RunDone);
    }
}
