using System.Security.Cryptography;
using System.Text;

namespace Tirtasona.Server.Tree;

/// <summary>The version tag of a value: a hash of its canonical JSON, so equal values have equal tags.</summary>
public static class ETag
{
    // Values up to this size are hashed from the stack; every write and read of a tag makes one.
    private const int StackBytes = 1024;

    public static string Of(string canonicalJson)
    {
        var length = Encoding.UTF8.GetByteCount(canonicalJson);
        var bytes = length <= StackBytes ? stackalloc byte[StackBytes] : new byte[length];
        Encoding.UTF8.GetBytes(canonicalJson, bytes);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes[..length], hash);
        // The first half of the hash, as 32 lower-case hex digits, in quotes.
        Span<char> tag = stackalloc char[34];
        tag[0] = '"';
        Convert.TryToHexStringLower(hash[..16], tag[1..33], out _);
        tag[33] = '"';
        return new string(tag);
    }
}
