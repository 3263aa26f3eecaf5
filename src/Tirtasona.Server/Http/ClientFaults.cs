namespace Tirtasona.Server.Http;

/// <summary>
/// What a broken or hostile client does to a request (a body that never arrives or stops halfway, a path that names no
/// endpoint) is answered with the usual JSON error and logged as one line: it is the client's fault, not the server's.
/// </summary>
internal static class ClientFaults
{
    public static void UseClientFaults(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ClientFaults));
        app.Use(async (context, next) =>
        {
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
