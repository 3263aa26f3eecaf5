using System.Globalization;
using System.Text.Json;
using Tirtasona.Server.Rules;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Http;

/// <summary>GET, PUT and DELETE on /db/{path}.json.</summary>
internal sealed class DbEndpoints(TreeStore store, AdminToken adminToken, EventStream events, CancellationToken stopping)
{
    public const int MaxBodyBytes = 64 * 1024;
    public const int MaxLimit = 10_000;

    public async Task HandleAsync(HttpContext context)
    {
        var path = DbRequestPath.Parse(context);
        if (path is null)
        {
            await DbResponses.Error(context, StatusCodes.Status400BadRequest,
                "malformed path: keys must be non-empty and free of . $ # [ ] / and control characters");
            return;
        }
        var isAdmin = adminToken.IsAdmin(context.Request);
        if (!ReadAccess.CanRead(path, isAdmin))
        {
            await DbResponses.Error(context, StatusCodes.Status403Forbidden, "this path is not accessible");
            return;
        }
        switch (context.Request.Method)
        {
            case "GET":
                await GetAsync(context, path);
                break;
            case "PUT":
                await PutAsync(context, path, isAdmin);
                break;
            case "DELETE":
                await WriteAsync(context, new WriteRequest(path, null, IfMatch(context), IfNoneMatchAny(context), isAdmin));
                break;
            default:
                await DbResponses.Error(context, StatusCodes.Status405MethodNotAllowed, "use GET, PUT or DELETE");
                break;
        }
    }

    private async Task GetAsync(HttpContext context, NodePath path)
    {
        if (!TryReadQuery(context.Request.Query, out var window, out var problem))
        {
            await DbResponses.Error(context, StatusCodes.Status400BadRequest, problem);
            return;
        }
        if (context.Request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase))
        {
            if (window is not null)
            {
                await DbResponses.Error(context, StatusCodes.Status400BadRequest, "an event stream sends the whole value: it takes no limit");
                return;
            }
            await events.RunAsync(context, path, stopping);
            return;
        }
        var json = window is { } w ? store.ReadChildren(path, w.Limit, w.FromEnd) : store.Read(path).Json;
        var wantsTag = string.Equals(context.Request.Headers["X-Tree-ETag"], "true", StringComparison.OrdinalIgnoreCase);
        await DbResponses.Json(context, StatusCodes.Status200OK, json, wantsTag ? ETag.Of(json) : null);
    }

    /// <summary>Reads orderBy and the limits; a window is set only when a limit is asked for.</summary>
    private static bool TryReadQuery(IQueryCollection query, out (int Limit, bool FromEnd)? window, out string problem)
    {
        window = null;
        problem = "";
        var orderBy = query["orderBy"].ToString();
        var hasFirst = query.ContainsKey("limitToFirst");
        var hasLast = query.ContainsKey("limitToLast");
        if ((orderBy.Length > 0 && orderBy != "\"$key\"") || ((hasFirst || hasLast) && orderBy.Length == 0) || (hasFirst && hasLast))
        {
            problem = "queries take orderBy=\"$key\" with one of limitToFirst or limitToLast";
            return false;
        }
        if (!hasFirst && !hasLast)
        {
            return true;
        }
        var text = query[hasFirst ? "limitToFirst" : "limitToLast"].ToString();
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit < 1 || limit > MaxLimit)
        {
            problem = $"a limit is a whole number from 1 to {MaxLimit}";
            return false;
        }
        window = (limit, hasLast);
        return true;
    }

    private async Task PutAsync(HttpContext context, NodePath path, bool isAdmin)
    {
        if (context.Request.ContentLength > MaxBodyBytes)
        {
            await DbResponses.Error(context, StatusCodes.Status413PayloadTooLarge, $"bodies are limited to {MaxBodyBytes} bytes");
            return;
        }
        var body = await ReadBodyAsync(context);
        if (body is null)
        {
            await DbResponses.Error(context, StatusCodes.Status413PayloadTooLarge, $"bodies are limited to {MaxBodyBytes} bytes");
            return;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = TreeJson.MaxDepth + 2, AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            await DbResponses.Error(context, StatusCodes.Status400BadRequest, "the body is not valid JSON");
            return;
        }
        catch (InvalidOperationException)
        {
            // The duplicate-key check reads every name, and a name holding half a surrogate pair cannot be read.
            await DbResponses.Error(context, StatusCodes.Status400BadRequest, TreeJson.InvalidText);
            return;
        }
        using (document)
        {
            var problem = TreeJson.Validate(document.RootElement);
            if (problem is not null)
            {
                await DbResponses.Error(context, StatusCodes.Status400BadRequest, problem);
                return;
            }
            await WriteAsync(context, new WriteRequest(path, document.RootElement, IfMatch(context), IfNoneMatchAny(context), isAdmin));
        }
    }

    private async Task WriteAsync(HttpContext context, WriteRequest request)
    {
        var result = await store.WriteAsync(request, context.RequestAborted);
        switch (result.Status)
        {
            case WriteStatus.Written:
                await DbResponses.Json(context, StatusCodes.Status200OK, result.Json, result.ETag);
                break;
            case WriteStatus.ConditionFailed:
                await DbResponses.Json(context, StatusCodes.Status412PreconditionFailed, result.Json, result.ETag);
                break;
            case WriteStatus.StorageFull:
                await DbResponses.Error(context, StatusCodes.Status507InsufficientStorage, result.Reason!);
                break;
            default:
                await DbResponses.Error(context, StatusCodes.Status403Forbidden, result.Reason ?? "refused");
                break;
        }
    }

    /// <summary>The body, or null when it exceeds the limit (a chunked body has no length to check up front).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static string? IfMatch(HttpContext context)
    {
        var value = context.Request.Headers.IfMatch.ToString();
        return value.Length == 0 ? null : value;
    }

    private static bool IfNoneMatchAny(HttpContext context) => context.Request.Headers.IfNoneMatch.ToString() == "*";
}
