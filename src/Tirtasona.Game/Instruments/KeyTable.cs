using Tirtasona.Engine.Input;

namespace Tirtasona.Instruments;

/// <summary>
/// The key of every piece of every instrument, in note order. The program's own actions (back, confirm,
/// full screen) are in <see cref="ActionKeys"/>.
/// </summary>
public static class KeyTable
{
    private static readonly Dictionary<GamelanType, Key[]> Pieces = new()
    {
        [GamelanType.Saron] = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7],
        // The lower row first, then the upper row: the low octave, then the high one.
        [GamelanType.Bonang] = [Key.A, Key.S, Key.D, Key.F, Key.G, Key.H, Key.J, Key.Q, Key.W, Key.E, Key.R, Key.T, Key.Y, Key.U],
        [GamelanType.Gendang] = [Key.F, Key.G, Key.H, Key.J, Key.K, Key.L],
        [GamelanType.Angklung] = [Key.A, Key.S, Key.D, Key.F, Key.G, Key.H, Key.J, Key.K],
        [GamelanType.Karinding] = [Key.F, Key.G, Key.H],
        [GamelanType.Gong] = [Key.A, Key.S, Key.D, Key.F],
    };

    /// <summary>The keys of an instrument's pieces, in note order.</summary>
    public static IReadOnlyList<Key> For(GamelanType type) => Pieces[type];
}
