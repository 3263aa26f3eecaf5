/*
 * Tests ServicesManager with a recorder in place of analytics and a push client whose events the
 * test raises by hand. Start puts both into the static properties before the boot scene creates
 * the manager, so that it finds them when it starts. Messages are then raised directly on the fake
 * client, and the results are read from the log and from the addresses the game opened.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Engine.Platform;
using Tirtasona.Services;

namespace Tirtasona.Game.Tests.Services;

[Collection("GameHost")]
public sealed class ServicesManagerTests
{
    private sealed class RecordingAnalytics : IAnalytics
    {
        public List<string> Events { get; } = new();
        public string AppOpenEvent => "app_open";
        public void LogEvent(string name) => Events.Add(name);
    }

    /// <summary>
    /// Stands in for the push connection: each method raises its event at once on the calling
    /// thread, and does nothing while no one has subscribed.
    /// </summary>
    private sealed class FakePush : IPushClient
    {
        public event Action<object, string>? TokenReceived;
        public event Action<object, PushMessage>? MessageReceived;
        public void Token(string t) => TokenReceived?.Invoke(this, t);
        public void Message(PushMessage m) => MessageReceived?.Invoke(this, m);
    }

    /// <summary>
    /// Returns a running game that the caller must dispose.
    /// </summary>
    private static (TestGame game, RecordingAnalytics analytics, FakePush push) Start(PlatformKind platform)
    {
        var game = new TestGame(platform);
        var analytics = new RecordingAnalytics();
        var push = new FakePush();
        ServicesManager.Analytics = analytics;
        ServicesManager.PushClient = push;
        game.Load(0, "Boot", scene => scene.Add(new SceneObject("Services")).AddComponent<ServicesManager>());
        return (game, analytics, push);
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, 0)]
    [InlineData(PlatformKind.Android, 1)]
    public void Events_are_logged_only_on_android(PlatformKind platform, int expected)
    {
        var (game, analytics, _) = Start(platform);
        // The underscore is a real variable here, declared so that the game returned by Start is
        // disposed when the test ends.
        using var _ = game;
        var linesBefore = game.Log.Lines.Count;

        ServicesManager.LogEvent("ShareApp");

        // Counts this one event by name, so anything logged while the services started does not
        // matter. The line count below shows that the log stays silent on both platforms.
        Assert.Equal(expected, analytics.Events.Count(e => e == "ShareApp"));
        Assert.Equal(linesBefore, game.Log.Lines.Count);
    }

    [Fact]
    public void Events_before_the_services_start_are_dropped()
    {
        // Android is the platform that does log events, so an empty list can only come from the
        // services manager not having been started.
        using var game = new TestGame(PlatformKind.Android);
        var analytics = new RecordingAnalytics();
        ServicesManager.Analytics = analytics;
        ServicesManager.LogEvent("ShareApp");
        Assert.Empty(analytics.Events);
    }

    [Fact]
    public void A_push_message_is_logged_and_only_an_exact_open_url_key_opens_its_address()
    {
        var (game, _, push) = Start(PlatformKind.Desktop);
        using var _ = game;
        var before = game.Log.Lines.Count;

        // The keys differ only in case, and only the first opens its address; the second is
        // printed like any other pair. The "Opened" line follows directly after its own pair,
        // which shows that pairs are handled one by one in order.
        push.Message(new PushMessage("admin", [new("Open_URL", "https://tirtasona.id/acara"), new("open_url", "https://lain.id"), new("Promo", "Gong")]));

        Assert.Equal(
            ["Received a new message", "from: admin", "data:", "  Open_URL: https://tirtasona.id/acara", "Opened https://tirtasona.id/acara",
             "  open_url: https://lain.id", "  Promo: Gong"],
            game.LogTexts.Skip(before));
        Assert.Equal(["https://tirtasona.id/acara"], game.OpenedUrls);
    }

    [Fact]
    public void Addresses_that_are_not_web_addresses_are_never_opened()
    {
        var (game, _, push) = Start(PlatformKind.Desktop);
        using var _ = game;
        push.Message(new PushMessage("", [new("Open_URL", "file:///etc/passwd")]));
        push.Message(new PushMessage("", [new("Open_URL", "javascript:alert(1)")]));
        Assert.Empty(game.OpenedUrls);
        // Each refused address leaves one warning that quotes it, so a refusal can be seen in the
        // log.
        Assert.Equal(["Not opening 'file:///etc/passwd': only http and https addresses are opened", "Not opening 'javascript:alert(1)': only http and https addresses are opened"],
            game.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
    }

    [Fact]
    public void A_message_without_data_writes_two_lines_and_the_token_never_reaches_the_log()
    {
        var (game, _, push) = Start(PlatformKind.Desktop);
        using var _ = game;
        var before = game.Log.Lines.Count;

        // With no pairs the "data:" heading is left out too, so the token's line must come third,
        // at index 2.
        push.Message(new PushMessage("admin", []));
        push.Token("secret-token-123");

        var lines = game.LogTexts.Skip(before).ToList();
        Assert.Equal(["Received a new message", "from: admin"], lines.Take(2));
        Assert.StartsWith("Received Registration Token: ", lines[2]);
        // Searches the whole log, including the lines written before the message.
        Assert.DoesNotContain(game.LogTexts, l => l.Contains("secret-token-123"));
    }
}
