/*
 * Pairs engine keys with raylib keys in one list, built once, and derives from it the lookup with
 * which RaylibInput translates each press. Several raylib keys may give the same engine key, but a
 * raylib key may be listed only once.
 */
using Raylib_cs;
using Tirtasona.Engine.Input;

namespace Tirtasona.Desktop.Window;

/// <summary>The engine's keys and the raylib keys they come from.</summary>
internal static class KeyMap
{
    /// <summary>Every key the window reports, full screen's too: the engine toggles it, as for a scripted key.</summary>
    public static readonly IReadOnlyList<(Key Key, KeyboardKey Raylib)> All = Build();

    /// <summary>
    /// Has to stay below All, since static fields are initialised in textual order. ToDictionary
    /// throws on a repeated raylib key.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = All.ToDictionary(m => m.Raylib, m => m.Key);

    /// <summary>
    /// Null for a key outside the list; RaylibInput then reports no key event for it.
    /// </summary>
    public static Key? Find(KeyboardKey raylib) => ByRaylib.TryGetValue(raylib, out var key) ? key : null;

    private static List<(Key Key, KeyboardKey Raylib)> Build()
    {
        var map = new List<(Key Key, KeyboardKey Raylib)>();
        // Relies on both enums numbering their letters in a row: i = 2 pairs Key.A + 2 with
        // KeyboardKey.C. The digit and function key loops rely on the same.
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        }
        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        map.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return map;
    }
}
