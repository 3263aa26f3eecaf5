/*
 * Turns the words after `push` into key and value pairs, checks them locally and sends them as one
 * message through PushSender. Input that fails a check returns 2 before any HTTP client is made.
 */
using Tirtasona.Online.Hosting;
using Tirtasona.Online.Push;

namespace Tirtasona.Server.Admin;

/// <summary>admin push --data KEY=VALUE ...: sends one push message to every game connected to the server.</summary>
public static class PushCommand
{
    public const string Usage = "admin --server URL [--server-ca FILE] push --data KEY=VALUE [KEY=VALUE ...]";

    /// <returns>0 when sent, 1 when the server refused or could not be reached, 2 for a usage error.</returns>
    public static async Task<int> RunAsync(Uri server, ServerCertificateTrust? trust, string token, string[] args, TextWriter output, TextWriter error)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var arg in args.Where(a => a != "--data"))
        {
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            // Catches both a missing sign (-1) and an empty key (0). Only the first sign splits:
            // `a=b=c` gives key `a` and value `b=c`, and `a=` gives an empty value.
            if (equals <= 0)
            {
                await error.WriteLineAsync($"\"{arg}\" is not KEY=VALUE.");
                return 2;
            }

            pairs.Add(new(arg[..equals], arg[(equals + 1)..]));
        }

        // Comes after the loop, so a malformed pair is named before a missing `--data` is
        // reported.
        if (args.FirstOrDefault() != "--data" || pairs.Count == 0)
        {
            await error.WriteLineAsync("Usage: " + Usage);
            return 2;
        }

        if (PushProtocol.Check(pairs) is { } refused)
        {
            await error.WriteLineAsync($"Not sent: {refused}.");
            return 2;
        }

        // A request that outlasts the timeout throws TaskCanceledException, which is why the catch
        // below takes it along with HttpRequestException.
        using var http = new HttpClient(ServerCertificateTrust.Handler(trust)) { Timeout = TimeSpan.FromSeconds(30) };
        try
        {
            await output.WriteLineAsync(await PushSender.SendAsync(http, server, token, pairs));
            return 0;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            await error.WriteLineAsync(e.Message);
            return 1;
        }
    }
}
