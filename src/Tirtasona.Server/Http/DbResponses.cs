using System.Text;
using System.Text.Json;

namespace Tirtasona.Server.Http;

/// <summary>
/// Whole JSON answers, written as UTF-8 straight into the response with their length, so that each goes out in one
/// piece with the headers when the request ends (not as a chunked body the client must take apart).
/// </summary>
internal static class DbResponses
{
    public const string JsonType = "application/json; charset=utf-8";

    public static Task Json(HttpContext context, int status, string json, string? etag = null)
    {
        Start(context, status, etag, Encoding.UTF8.GetByteCount(json));
        Encoding.UTF8.GetBytes(json, context.Response.BodyWriter);
        return Task.CompletedTask;
    }

    /// <summary><c>{"error":MESSAGE}</c>.</summary>
    public static Task Error(HttpContext context, int status, string message) => Member(context, status, "{\"error\":\""u8, message, null);

    /// <summary><c>{"name":KEY}</c>: the key an append was stored under.</summary>
    public static Task Name(HttpContext context, string key, string etag) => Member(context, StatusCodes.Status200OK, "{\"name\":\""u8, key, etag);

    /// <summary>An object of one text member, escaped as the serializer escapes it.</summary>
    private static Task Member(HttpContext context, int status, ReadOnlySpan<byte> start, string text, string? etag)
    {
        var escaped = JsonEncodedText.Encode(text).EncodedUtf8Bytes;
        var end = "\"}"u8;
        Start(context, status, etag, start.Length + escaped.Length + end.Length);
        var body = context.Response.BodyWriter;
        var span = body.GetSpan(start.Length + escaped.Length + end.Length);
        start.CopyTo(span);
        escaped.CopyTo(span[start.Length..]);
        end.CopyTo(span[(start.Length + escaped.Length)..]);
        body.Advance(start.Length + escaped.Length + end.Length);
        return Task.CompletedTask;
    }

    private static void Start(HttpContext context, int status, string? etag, int length)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = JsonType;
        if (etag is not null)
        {
            context.Response.Headers.ETag = etag;
        }
        context.Response.ContentLength = length;
    }
}
