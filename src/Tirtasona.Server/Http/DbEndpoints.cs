/*
 * Serves the tree over HTTP, from the raw request to the JSON answer or event stream. HandleAsync
 * settles the path, the operator's token and access to the path before it picks a method, so the
 * later steps rely on those checks. Reads go to the event stream, or to the store with an optional
 * window of children. PUT and POST read the body into a pooled buffer, parse and validate it, then
 * join DELETE in WriteAsync, which turns the store's result into a status. The parsed value
 * borrows the buffer, so document and buffer must both outlive the write.
 */
using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Tirtasona.Server.Limits;
using Tirtasona.Server.Rules;
using Tirtasona.Server.Tree;

namespace Tirtasona.Server.Http;

/// <summary>GET, PUT, POST (append under the next key) and DELETE on /db/{path}.json.</summary>
internal sealed class DbEndpoints(ITreeStore store, AdminToken adminToken, EventStream events, CancellationToken stopping)
{
    /// <summary>
    /// Exactly 65536 bytes still pass. The limit is tested against the declared length and again
    /// against the bytes that arrive.
    /// </summary>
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
        // A missing or wrong token leaves isAdmin false and the request goes on as an ordinary
        // one. A wait comes back only once this client has used up its failed attempts, and then
        // the request ends here.
        var (isAdmin, retryAfter) = adminToken.Check(context);
        if (retryAfter is not null)
        {
            await ClientRateLimiting.TooManyAsync(context, retryAfter);
            return;
        }
        // This stands before the switch, so it holds for writes too: a path the caller cannot read
        // can be neither changed nor deleted by them.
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
                await PutAsync(context, path, isAdmin, append: false);
                break;
            case "POST":
                await PutAsync(context, path, isAdmin, append: true);
                break;
            case "DELETE":
                // A delete is a write without a value. It reads no body and honours the same
                // conditions as a PUT.
                await WriteAsync(context, new WriteRequest(path, null, IfMatch(context), IfNoneMatchAny(context), isAdmin));
                break;
            default:
                await DbResponses.Error(context, StatusCodes.Status405MethodNotAllowed, "use GET, PUT, POST or DELETE");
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
        // The query is parsed before this, so a malformed one gets a 400 for streams as well. A
        // bare orderBy gives no window and is accepted here.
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
        // Once part of the value has been sent, the status can no longer change, so the filter
        // lets a later store failure pass on up.
        try
        {
            await ReadAsync(context, path, window);
        }
        catch (StoreUnavailableException e) when (!context.Response.HasStarted)
        {
            // Nothing was read yet, so nothing was written: the client hears why and may ask again.
            context.Response.Clear();
            await DbResponses.Error(context, StatusCodes.Status503ServiceUnavailable, e.Message);
        }
    }

    private async Task ReadAsync(HttpContext context, NodePath path, ChildWindow? window)
    {
        if (string.Equals(context.Request.Headers["X-Tree-ETag"], "true", StringComparison.OrdinalIgnoreCase))
        {
            // The tag goes in a header, before the body: this read is held in memory (transactions read small values).
            using var buffer = new MemoryStream();
            // Completing the pipe flushes it into the stream. Without leaveOpen it would also
            // close the stream, and reading its Length below would throw.
            var pipe = PipeWriter.Create(buffer, new StreamPipeWriterOptions(leaveOpen: true));
            await store.ReadAsync(path, window, pipe, context.RequestAborted);
            await pipe.CompleteAsync();
            // GetBuffer returns the whole backing array, which may be longer than what was
            // written, hence the explicit length.
            var json = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            await DbResponses.Json(context, StatusCodes.Status200OK, json, ETag.Of(json));
            return;
        }
        // Status and type are set before the store writes, since the headers leave with the first
        // flush.
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = DbResponses.JsonType;
        try
        {
            await store.ReadAsync(path, window, context.Response.BodyWriter, context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The reader went away mid-answer.
        }
    }

    /// <summary>Reads orderBy and the limits; a window is set only when a limit is asked for.</summary>
    private static bool TryReadQuery(IQueryCollection query, out ChildWindow? window, out string problem)
    {
        window = null;
        problem = "";
        var orderBy = query["orderBy"].ToString();
        var hasFirst = query.ContainsKey("limitToFirst");
        var hasLast = query.ContainsKey("limitToLast");
        // Refuses an order other than "$key" (the quotes are part of the value), a limit without
        // an order, and both limits at once.
        if ((orderBy.Length > 0 && orderBy != "\"$key\"") || ((hasFirst || hasLast) && orderBy.Length == 0) || (hasFirst && hasLast))
        {
            problem = "queries take orderBy=\"$key\" with one of limitToFirst or limitToLast";
            return false;
        }
        if (!hasFirst && !hasLast)
        {
            return true;
        }
        // NumberStyles.None admits digits only, so "+5" and " 5" fail, as do 0 and 10001. A
        // repeated parameter is joined with a comma, as in "1,2", and fails too.
        var text = query[hasFirst ? "limitToFirst" : "limitToLast"].ToString();
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit < 1 || limit > MaxLimit)
        {
            problem = $"a limit is a whole number from 1 to {MaxLimit}";
            return false;
        }
        window = new ChildWindow(limit, hasLast);
        return true;
    }

    private async Task PutAsync(HttpContext context, NodePath path, bool isAdmin, bool append)
    {
        // A body without a declared length has a null ContentLength, which compares as false and
        // leaves the limit to ReadBodyAsync.
        if (context.Request.ContentLength > MaxBodyBytes)
        {
            await DbResponses.Error(context, StatusCodes.Status413PayloadTooLarge, $"bodies are limited to {MaxBodyBytes} bytes");
            return;
        }
        if (await ReadBodyAsync(context) is not { } read)
        {
            await DbResponses.Error(context, StatusCodes.Status413PayloadTooLarge, $"bodies are limited to {MaxBodyBytes} bytes");
            return;
        }
        var (body, length) = read;
        try
        {
            // The rented array may be longer than the body, and its tail holds leftovers from
            // earlier use, so only the filled part is passed on.
            await WriteBodyAsync(context, path, isAdmin, append, body.AsMemory(0, length));
        }
        finally
        {
            // The parsed value points into the buffer: it goes back only once the write is answered.
            ArrayPool<byte>.Shared.Return(body);
        }
    }

    private async Task WriteBodyAsync(HttpContext context, NodePath path, bool isAdmin, bool append, ReadOnlyMemory<byte> body)
    {
        JsonDocument document;
        try
        {
            // The parser allows two levels more than the tree's depth, so a slightly deeper body
            // still reaches Validate; anything beyond that gets the general JSON error. Empty
            // bodies and repeated names also end as a JsonException.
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
        // The root element is readable only until the document is disposed, so the write is
        // awaited inside this block.
        using (document)
        {
            if (append && document.RootElement.ValueKind == JsonValueKind.Null)
            {
                // Nothing would be stored, so no key is handed out.
                await DbResponses.Error(context, StatusCodes.Status400BadRequest, "a POST appends a value: null is none");
                return;
            }
            var problem = TreeJson.Validate(document.RootElement);
            if (problem is not null)
            {
                await DbResponses.Error(context, StatusCodes.Status400BadRequest, problem);
                return;
            }
            await WriteAsync(context, new WriteRequest(path, document.RootElement, IfMatch(context), IfNoneMatchAny(context), isAdmin, append));
        }
    }

    private async Task WriteAsync(HttpContext context, WriteRequest request)
    {
        var result = await store.WriteAsync(request, context.RequestAborted);
        switch (result.Status)
        {
            // Must come before the plain Written case, which would otherwise take appends too. The
            // client learns the new key from the last segment of the result's path.
            case WriteStatus.Written when request.Append:
                await DbResponses.Name(context, result.Path.Key, result.ETag);
                break;
            case WriteStatus.Written:
                await DbResponses.Json(context, StatusCodes.Status200OK, result.Json, result.ETag);
                break;
            // The store's value and tag go along with the 412, so the client can see what its
            // condition was measured against.
            case WriteStatus.ConditionFailed:
                await DbResponses.Json(context, StatusCodes.Status412PreconditionFailed, result.Json, result.ETag);
                break;
            case WriteStatus.StorageFull:
                await DbResponses.Error(context, StatusCodes.Status507InsufficientStorage, result.Reason!);
                break;
            case WriteStatus.StoreUnavailable:
                await DbResponses.Error(context, StatusCodes.Status503ServiceUnavailable, result.Reason!);
                break;
            // Any status without a case of its own ends here as a 403, including one added to
            // WriteStatus later.
            default:
                await DbResponses.Error(context, StatusCodes.Status403Forbidden, result.Reason ?? "refused");
                break;
        }
    }

    /// <summary>
    /// The body in a pooled buffer that the caller returns, or null when it exceeds the limit (a chunked body has no
    /// length to check up front).
    /// </summary>
    private static async Task<(byte[] Buffer, int Length)?> ReadBodyAsync(HttpContext context)
    {
        var reader = context.Request.BodyReader;
        try
        {
            while (true)
            {
                var read = await reader.ReadAsync(context.RequestAborted);
                var body = read.Buffer;
                // Earlier reads consumed nothing, so the buffer holds the body from its start and
                // this length is a running total. With 40 KB and then 30 KB more, the second pass
                // sees 70 KB and refuses.
                if (body.Length > MaxBodyBytes)
                {
                    reader.AdvanceTo(body.End);
                    return null;
                }
                if (read.IsCompleted)
                {
                    // Measured and copied before the pipe takes its segments back.
                    var length = (int)body.Length;
                    var buffer = ArrayPool<byte>.Shared.Rent(length);
                    body.CopyTo(buffer);
                    reader.AdvanceTo(body.End);
                    return (buffer, length);
                }
                // Nothing taken yet: the next read returns this and what follows it.
                reader.AdvanceTo(body.Start, body.End);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The web server can hit its own body limit first; the caller then gives the same 413
            // as for ours.
            return null;
        }
    }

    /// <summary>
    /// An absent header reads as empty text and becomes null, meaning no condition.
    /// </summary>
    private static string? IfMatch(HttpContext context)
    {
        var value = context.Request.Headers.IfMatch.ToString();
        return value.Length == 0 ? null : value;
    }

    /// <summary>
    /// Only a lone * counts; a header that lists tags gives false and sets no condition.
    /// </summary>
    private static bool IfNoneMatchAny(HttpContext context) => context.Request.Headers.IfNoneMatch.ToString() == "*";
}
