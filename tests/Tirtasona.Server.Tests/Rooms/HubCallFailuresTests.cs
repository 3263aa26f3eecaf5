/*
 * Checks the hub filter that logs failed calls, first alone and then as AddRooms registers it. The
 * first test needs no server: it hands InvokeMethodAsync a made-up call and a delegate that stands
 * for the hub method's outcome, then reads what LinesLog collected. The second builds the real
 * services and looks at the global hub options and the log levels.
 */
using System.Reflection;
using System.Security.Claims;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tirtasona.Server.Limits;
using Tirtasona.Server.Rooms;

namespace Tirtasona.Server.Tests.Rooms;

/// <summary>With SignalR's own dispatcher log off, a failed rooms call must still leave a line in the server's log.</summary>
public sealed class HubCallFailuresTests
{
    [Fact]
    public async Task A_failed_call_is_logged_with_its_method_and_connection_and_still_fails_and_a_good_one_or_a_refusal_passes_untouched()
    {
        var log = new LinesLog();
        var filter = new HubCallFailures(log);
        // The hub method itself does not run, because the delegates passed below take its place.
        // LeaveRoom is there for its name and Caller for its connection id, the two things the log
        // line must contain.
        var call = new HubInvocationContext(new Caller(), new ServiceCollection().BuildServiceProvider(),
            new Bare(), typeof(RoomsHub).GetMethod(nameof(RoomsHub.LeaveRoom))!, []);

        Assert.Equal(42, await filter.InvokeMethodAsync(call, _ => ValueTask.FromResult<object?>(42)));
        // A HubException is a refusal meant for the caller, so it must pass through without a log
        // line.
        await Assert.ThrowsAsync<HubException>(() => filter.InvokeMethodAsync(call, _ => ValueTask.FromException<object?>(new HubException("refused"))).AsTask());
        Assert.Empty(log.Lines);

        var failure = new InvalidOperationException("registry down");
        // The same instance must come out, neither wrapped nor replaced.
        Assert.Same(failure, await Assert.ThrowsAsync<InvalidOperationException>(() =>
            filter.InvokeMethodAsync(call, _ => ValueTask.FromException<object?>(failure)).AsTask()));
        var (level, line, logged) = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(nameof(RoomsHub.LeaveRoom), line);
        Assert.Contains("conn-7", line);
        Assert.Same(failure, logged);
    }

    [Fact]
    public void The_rooms_services_give_every_hub_the_filter_and_silence_the_dispatcher_log_that_would_start_an_activity_per_call()
    {
        // The console provider matters: with no provider a logger reports every level as off, and
        // the dispatcher check below would pass without proving anything.
        using var services = new ServiceCollection().AddLogging(logging => logging.AddConsole()).AddRooms(TimeProvider.System, new RoomLimits(), new ClientLimits()).BuildServiceProvider();

        // A hub without options of its own takes the global ones, as the rooms hub does; SignalR keeps the list to itself.
        var filters = typeof(HubOptions).GetProperty("HubFilters", BindingFlags.Instance | BindingFlags.NonPublic)!
            .GetValue(services.GetRequiredService<IOptions<HubOptions>>().Value) as IEnumerable<IHubFilter>;
        // This matches a filter added as an instance; SignalR wraps one added by type, which would
        // fail here.
        Assert.Contains(filters!, f => f is HubCallFailures);
        var logs = services.GetRequiredService<ILoggerFactory>();
        // Critical is the highest level, so being off there means the whole category is off.
        Assert.False(logs.CreateLogger(HubCallFailures.DispatcherLog).IsEnabled(LogLevel.Critical));
        Assert.True(logs.CreateLogger<RoomsHub>().IsEnabled(LogLevel.Error));
    }

    private sealed class Bare : Hub;

    private sealed class Caller : HubCallerContext
    {
        public override string ConnectionId => "conn-7";
        public override string? UserIdentifier => null;
        public override ClaimsPrincipal? User => null;
        public override IDictionary<object, object?> Items { get; } = new Dictionary<object, object?>();
        public override IFeatureCollection Features { get; } = new FeatureCollection();
        public override CancellationToken ConnectionAborted => CancellationToken.None;

        public override void Abort()
        {
        }
    }

    private sealed class LinesLog : ILogger<RoomsHub>
    {
        public List<(LogLevel Level, string Line, Exception? Exception)> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Stores the formatted text, so the test checks the line as a reader of the log would see
        /// it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add((logLevel, formatter(state, exception), exception));
    }
}
