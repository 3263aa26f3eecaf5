
/*
 * Keeps a headless game running for twelve seconds while the admin command pushes a message to it,
 * then looks for that message in the game's console lines. The two overlap: the game's task is
 * started first and awaited only after the server has reported a delivery.
 */
namespace Tirtasona.EndToEnd.Tests;

/// <summary>The server program's admin command line sends a push message to a running headless game.</summary>
public sealed class PushTests() : ServerForGames("tirtasona-e2e-push-")
{

    [Fact]
    public async Task A_message_reaches_the_game_which_logs_its_data_and_refuses_a_file_address()
    {
        var game = GameProcess.RunAsync("wait 12\n", TimeSpan.FromMinutes(2),
            "--headless", "--realtime", "--no-ads", "--server", Server.Address.ToString(), "--data-dir", Path.Combine(Root, "game"));

        // The game connects when it has started; until then the server hands the message to nobody.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        string answer;
        do
        {
            // A push that reached nobody is simply sent again. The loop also ends after ten
            // seconds or once the game has ended, so a game that fails to start cannot keep it
            // going.
            answer = await AdminAsync("push", "--data", "Open_URL=file:///etc/passwd", "Kabar=Konser Sabtu");
        }
        while (answer.Contains("\"delivered\":0", StringComparison.Ordinal) && DateTime.UtcNow < deadline && !game.IsCompleted);
        Assert.Contains("\"delivered\":1", answer);

        var outcome = await game;
        Assert.True(outcome.ExitCode == 0, $"exit code {outcome.ExitCode}: {outcome.Errors}");
        // Both streams are searched together, so it does not matter which one a line went to.
        // Trimming the carriage return lets the whole-line comparisons below hold with Windows
        // line ends too.
        var lines = (outcome.Output + outcome.Errors).Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Contains("Received a new message", lines);
        Assert.Contains("from: Tirtasona", lines);
        Assert.Contains("  Open_URL: file:///etc/passwd", lines);
        Assert.Contains("  Kabar: Konser Sabtu", lines);
        Assert.Contains(lines, l => l.Contains("Not opening 'file:///etc/passwd': only http and https addresses are opened", StringComparison.Ordinal));
    }

    private Task<string> AdminAsync(params string[] command) => AdminProcess.RunAsync(Server.Address, TestServer.Token, TimeSpan.FromMinutes(1), command);
}
