namespace Tirtasona.Server.Http;

/// <summary>
/// One line in the log for each request that the web server refuses before any of the server's code sees it (a path
/// with <c>%00</c> in it, a request line past its limit): the web server reports those only as debug events, each
/// with its stack, and answers them itself with an empty 400 or 414.
/// </summary>
internal sealed class RefusedRequestsLog(IServiceProvider services) : ILoggerProvider
{
    /// <summary>The web server's category for requests it could not read.</summary>
    public const string Category = "Microsoft.AspNetCore.Server.Kestrel.BadRequests";

    /// <summary>The web server's event for a request it refused while reading it.</summary>
    private const int RefusedEvent = 17;

    private ILogger? log;

    public ILogger CreateLogger(string categoryName) =>
        categoryName == Category ? new Refusals(this) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public void Dispose()
    {
    }

    // The server's own logger is found at the first refusal: the logging that makes it makes this provider first.
    private void Refused(string what) =>
        (log ??= services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ClientFaults))).LogWarning("Refused by the web server: {What}", what);

    private sealed class Refusals(RefusedRequestsLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (eventId.Id == RefusedEvent)
            {
                owner.Refused(formatter(state, null));
            }
        }
    }
}
