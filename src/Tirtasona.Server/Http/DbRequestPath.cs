using Microsoft.AspNetCore.Http.Features;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Http;

internal static class DbRequestPath
{
    private const string Prefix = "/db/";
    private const string Suffix = ".json";

    /// <summary>
    /// The tree path of a /db/{path}.json request, read from the raw target so that an encoded
    /// slash inside a key is seen as part of the key (and refused), not as a separator.
    /// </summary>
    public static NodePath? Parse(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        raw = WithoutSchemeAndAuthority(raw);
        var query = raw.IndexOf('?');
        if (query >= 0)
        {
            raw = raw[..query];
        }
        if (!raw.StartsWith(Prefix, StringComparison.Ordinal) || !raw.EndsWith(Suffix, StringComparison.Ordinal))
        {
            return null;
        }
        var inner = raw[Prefix.Length..^Suffix.Length];
        if (inner.Length == 0)
        {
            return NodePath.Root;
        }
        return NodePath.FromSegments(inner.Split('/').Select(Uri.UnescapeDataString));
    }

    /// <summary>An absolute-form target ("http://host:port/db/x.json") names the same resource as its path.</summary>
    private static string WithoutSchemeAndAuthority(string raw)
    {
        if (raw.StartsWith('/'))
        {
            return raw;
        }
        var authority = raw.IndexOf("://", StringComparison.Ordinal);
        if (authority < 0)
        {
            return raw;
        }
        var path = raw.IndexOf('/', authority + 3);
        return path < 0 ? "/" : raw[path..];
    }
}
