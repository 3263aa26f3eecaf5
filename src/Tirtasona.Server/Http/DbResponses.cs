using System.Text.Json;

namespace Tirtasona.Server.Http;

internal static class DbResponses
{
    public static Task Json(HttpContext context, int status, string json, string? etag = null)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        if (etag is not null)
        {
            context.Response.Headers.ETag = etag;
        }
        return context.Response.WriteAsync(json);
    }

    public static Task Error(HttpContext context, int status, string message) =>
        Json(context, status, JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = message }));
}
