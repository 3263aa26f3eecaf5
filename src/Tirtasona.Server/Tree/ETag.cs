using System.Security.Cryptography;
using System.Text;

namespace Tirtasona.Server.Tree;

/// <summary>The version tag of a value: a hash of its canonical JSON, so equal values have equal tags.</summary>
public static class ETag
{
    public static string Of(string canonicalJson) =>
        "\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalJson)))[..32] + "\"";
}
