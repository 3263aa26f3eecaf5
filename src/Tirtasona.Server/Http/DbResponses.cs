using System.Text;
using System.Text.Json;

namespace Tirtasona.Server.Http;

internal static class DbResponses
{
    public const string JsonType = "application/json; charset=utf-8";

    public static Task Json(HttpContext context, int status, string json, string? etag = null)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = JsonType;
        if (etag is not null)
        {
            context.Response.Headers.ETag = etag;
        }
        // With its length given the answer goes out in one piece, not as a chunked body the client must take apart.
        var body = Encoding.UTF8.GetBytes(json);
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, 0, body.Length);
    }

    public static Task Error(HttpContext context, int status, string message) =>
        Json(context, status, JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = message }));
}
