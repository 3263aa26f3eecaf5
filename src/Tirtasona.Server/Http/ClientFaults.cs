using Microsoft.AspNetCore.Http.Features;

namespace Tirtasona.Server.Http;

/// <summary>
/// What a broken or hostile client does to a request (a body that never arrives or stops halfway, a path that names no
/// endpoint) is answered with the usual JSON error and logged as one line: it is the client's fault, not the server's.
/// </summary>
internal static class ClientFaults
{
    /// <summary>The longest request target (path and query) the server answers for.</summary>
    public const int MaxTargetBytes = 8 * 1024;

    /// <summary>
    /// The longest request line the web server reads: past <see cref="MaxTargetBytes"/>, so that a longer target still
    /// reaches <see cref="UseClientFaults"/> and is answered with a JSON error (beyond this, the web server answers an empty 414).
    /// </summary>
    public const int MaxRequestLineBytes = 32 * 1024;

    public static void UseClientFaults(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ClientFaults));
        app.Use(async (context, next) =>
        {
            if (context.Features.Get<IHttpRequestFeature>()?.RawTarget is { Length: > MaxTargetBytes } target)
            {
                log.LogWarning("{Method} {Path} from {Address} answered 414: a target of {Length} characters", context.Request.Method,
                    Shortened(target), context.Connection.RemoteIpAddress, target.Length);
                await DbResponses.Error(context, StatusCodes.Status414UriTooLong, $"the path and query of a request have at most {MaxTargetBytes} characters");
                return;
            }
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e)
            {
                log.LogWarning("{Method} {Path} from {Address} answered {Status}: {Reason}", context.Request.Method,
                    Shortened(context.Request.Path.Value), context.Connection.RemoteIpAddress, e.StatusCode, e.Message);
                if (!context.Response.HasStarted)
                {
                    context.Response.Clear();
                    await DbResponses.Error(context, e.StatusCode, e.Message);
                }
            }
        });
    }

    /// <summary>Answers a request that no endpoint takes.</summary>
    public static void MapNoEndpoint(this WebApplication app) =>
        app.MapFallback("{**path}", context => DbResponses.Error(context, StatusCodes.Status404NotFound, "no such endpoint: the tree lives under /db/{path}.json"));

    private static string Shortened(string? path) => path is { Length: > 200 } ? path[..200] + "…" : path ?? "";
}
