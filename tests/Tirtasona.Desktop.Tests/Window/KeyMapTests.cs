/*
 * Checks the key table from both sides: engine keys other than None must be reachable, no raylib
 * key may be listed twice, and letters, digits and F1 to F12 must pair with the raylib key of the
 * same name.
 */
using Tirtasona.Desktop.Window;
using Tirtasona.Engine.Input;

namespace Tirtasona.Desktop.Tests.Window;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_key_comes_from_the_raylib_keys_named_for_it()
    {
        var mapped = KeyMap.All.Select(m => m.Key).ToHashSet();
        Assert.All(Enum.GetValues<Key>().Where(k => k is not Key.None), k => Assert.Contains(k, mapped));
        // Several raylib keys may share one engine key, but a repeated raylib key would leave Find
        // two answers.
        Assert.Equal(KeyMap.All.Count, KeyMap.All.Select(m => m.Raylib).Distinct().Count());
        Assert.Equal(ActionKeys.FullScreen, KeyMap.Find(Raylib_cs.KeyboardKey.F11));
        foreach (var (key, raylib) in KeyMap.All.Where(m => m.Key is >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 or >= Key.F1 and <= Key.F12))
        {
            // Digits are named differently on each side: D7 loses its first letter and Seven goes
            // through the switch, so both become "7". Other names are compared as they stand.
            Assert.Equal(key is >= Key.D0 and <= Key.D9 ? key.ToString()[1..] : key.ToString(), raylib.ToString() switch
            {
                "Zero" => "0",
                "One" => "1",
                "Two" => "2",
                "Three" => "3",
                "Four" => "4",
                "Five" => "5",
                "Six" => "6",
                "Seven" => "7",
                "Eight" => "8",
                "Nine" => "9",
                var name => name,
            });
        }
    }
}
