/*
 * Sends push messages the whole way: the admin command posts key and value pairs to the server,
 * the push channel receives them, and ServicesManager logs them in the running game. The channel
 * hands its work to the game through Host.Post, so the test has to keep running frames while it
 * waits. The server and channel work in real time, so waiting is done by polling the log up to a
 * deadline.
 */
using Tirtasona.Engine.Core;
using Tirtasona.Online.Push;
using Tirtasona.Server.Admin;
using Tirtasona.Services;

namespace Tirtasona.Game.Tests.Services;

/// <summary>A real server on loopback, the admin command line, and a running headless game listening on its push channel.</summary>
[Collection("GameHost")]
public sealed class PushChannelGameTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    /// <summary>
    /// xUnit awaits InitializeAsync before the test body runs, so this is set by the time a test
    /// reads it.
    /// </summary>
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(timersOnRealTime: true);

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>Runs frames until a log line satisfies the condition; the network answers on its own time.</summary>
    private static void StepUntil(TestGame game, Func<string, bool> line)
    {
        // The deadline runs on real time, not the game's clock. A matching line that is already in
        // the log ends the wait at once, so each condition must name a line that only the awaited
        // message writes.
        var deadline = DateTime.UtcNow + Patience;
        while (!game.LogTexts.Any(line))
        {
            Assert.True(DateTime.UtcNow < deadline, "gave up waiting; the log has: " + string.Join(" | ", game.LogTexts));
            game.Step();
            // Gives the server and channel time to work between frames instead of spinning.
            Thread.Sleep(5);
        }
    }

    private async Task SendAsync(params string[] pairs)
    {
        var error = new StringWriter();
        var code = await AdminCommand.RunAsync(["--server", server.Address.ToString(), "push", "--data", .. pairs], TestServer.Token, TextWriter.Null, error);
        // Reports the command's own error text when it exits with anything but zero.
        Assert.True(code == 0, error.ToString());
    }

    [Fact]
    public async Task A_message_sent_with_the_admin_command_line_is_logged_and_only_its_web_address_is_opened()
    {
        using var game = new TestGame();
        using var channel = PushChannel.Start(server.Address, game.Host.Post);
        ServicesManager.PushClient = new ServerPushClient(channel);
        game.Load(0, "Boot", scene => scene.Add(new SceneObject("ServicesManager")).AddComponent<ServicesManager>());
        // The token line shows that the channel is registered; a message sent earlier could find
        // nobody listening.
        StepUntil(game, l => l.StartsWith("Received Registration Token: ", StringComparison.Ordinal));

        await SendAsync("Open_URL=https://tirtasona.id/acara", "Kabar=Konser Sabtu");
        // Waits for the line of the last pair, so the first message is fully logged before the
        // second is sent and the order below is fixed.
        StepUntil(game, l => l == "  Kabar: Konser Sabtu");
        await SendAsync("Open_URL=file:///etc/passwd");
        StepUntil(game, l => l.StartsWith("Not opening 'file:///etc/passwd'", StringComparison.Ordinal));

        Assert.Equal(["https://tirtasona.id/acara"], game.OpenedUrls);
        // Drops the start-up and registration lines, leaving only what the two messages wrote.
        var lines = game.LogTexts.SkipWhile(l => l != "Received a new message").ToList();
        Assert.Equal(
            ["Received a new message", "from: Tirtasona", "data:", "  Open_URL: https://tirtasona.id/acara", "Opened https://tirtasona.id/acara",
             "  Kabar: Konser Sabtu", "Received a new message", "from: Tirtasona", "data:", "  Open_URL: file:///etc/passwd",
             "Not opening 'file:///etc/passwd': only http and https addresses are opened"],
            lines);
    }
}
