using System.Security.Cryptography;
using System.Text;
using Tirtasona.Online.Rooms;

namespace Tirtasona.Server.Rooms;

/// <summary>
/// How a private room's code is looked up: by its hash, which tells a guesser nothing of the code through the
/// lookup's time, and then compared with the kept code in constant time.
/// </summary>
public static class RoomCodes
{
    /// <summary>The key a code is kept under; a code is read in capitals.</summary>
    public static string Key(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code.ToUpperInvariant())));

    public static bool Matches(string kept, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(kept), Encoding.UTF8.GetBytes(given.ToUpperInvariant()));

    /// <summary>A code as a game makes it: <see cref="RoomsProtocol.CodeLength"/> letters A to Z.</summary>
    public static bool IsWellFormed(string? code) =>
        code is { Length: RoomsProtocol.CodeLength } && code.All(c => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z');
}
