/*
 * Runs one operator command against a running server and turns its outcome into an exit code.
 * RunAsync takes `--server URL`, then an optional `--server-ca FILE`, off the front of the
 * arguments and matches the rest against list patterns. The tree commands share one TreeDatabase
 * opened with the token and the trust, while push hands the same server, trust and token to
 * PushCommand. Results go to the output writer and complaints to the error writer.
 */
using System.Globalization;
using System.Security.Cryptography;
using Tirtasona.Online.Chat;
using Tirtasona.Online.Database;
using Tirtasona.Online.Hosting;
using Tirtasona.Online.Tree;
using Tirtasona.Server.Rules;

namespace Tirtasona.Server.Admin;

/// <summary>The operator's command line against a running server.</summary>
public static class AdminCommand
{
    public const string TokenVariable = "TIRTASONA_ADMIN_TOKEN";

    private const string Usage = $"""
        Usage: admin --server URL [--server-ca FILE] set PATH JSON
               admin --server URL [--server-ca FILE] get PATH
               admin --server URL [--server-ca FILE] filter add WORD | filter remove WORD
               admin --server URL [--server-ca FILE] chat post TEXT | chat remove KEY
               {PushCommand.Usage}
        --server-ca FILE also trusts a server certificate issued by the CA certificate in FILE (PEM or DER),
        such as the local cluster's tls.crt. The operator token is read from TIRTASONA_ADMIN_TOKEN.
        """;

    /// <returns>0 when done, 1 when the server refused or could not be reached, 2 for a usage error.</returns>
    public static async Task<int> RunAsync(string[] args, string? token, TextWriter output, TextWriter error)
    {
        // The order is fixed: `--server` comes first, its value must parse as an absolute URI, and
        // at least one word of command must follow.
        if (args.Length < 3 || args[0] != "--server" || !Uri.TryCreate(args[1], UriKind.Absolute, out var server))
        {
            await error.WriteLineAsync(Usage);
            return 2;
        }
        var command = args[2..];
        ServerCertificateTrust? trust = null;
        // Recognised only directly after the URL and only with a value; anywhere else it stays
        // part of the command and has to match a pattern below.
        if (command is ["--server-ca", var caFile, ..])
        {
            try
            {
                // Loaded before the database is opened, so an unreadable or malformed file ends as
                // a usage error (2).
                trust = ServerCertificateTrust.Load(caFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                await error.WriteLineAsync($"--server-ca cannot use '{caFile}': {e.Message}");
                return 2;
            }
            command = command[2..];
        }
        // Only a complete `get PATH` runs without a token. Anything else, even a misspelt command,
        // is stopped by the token check before its usage is looked at.
        var readOnly = command is ["get", _];
        if (string.IsNullOrEmpty(token) && !readOnly)
        {
            await error.WriteLineAsync($"{TokenVariable} is not set.");
            return 2;
        }
        using var database = new TreeDatabase(server, new TreeDatabaseOptions { AdminToken = token, ServerTrust = trust });
        var root = database.RootReference;
        try
        {
            // The first matching case wins, so each guarded case must stay above its unguarded
            // twin: `filter add a.b` stops at the guard with 2, while `filter add ab` passes on
            // and stores true under ChatFilter/ab.
            switch (command)
            {
                case ["get", var path]:
                    // A value with no raw JSON is printed as the JSON literal null, and still
                    // counts as done.
                    await output.WriteLineAsync((await root.Child(path).GetValueAsync()).GetRawJsonValue() ?? "null");
                    return 0;
                case ["set", var path, var json]:
                    await root.Child(path).SetRawJsonValueAsync(json);
                    return 0;
                case ["filter", "add" or "remove", var word] when !TreeKey.IsValid(word):
                    await error.WriteLineAsync($"\"{word}\" cannot be a filter word: no . $ # [ ] / or control characters.");
                    return 2;
                case ["filter", "add", var word]:
                    await root.Child(TreeNames.ChatFilter).Child(word).SetValueAsync(true);
                    return 0;
                case ["filter", "remove", var word]:
                    await root.Child(TreeNames.ChatFilter).Child(word).RemoveValueAsync();
                    return 0;
                case ["chat", "remove", var key] when !TreeKey.IsValid(key):
                    await error.WriteLineAsync($"\"{key}\" is not a key of the tree.");
                    return 2;
                case ["chat", "remove", var key]:
                    await root.Child(TreeNames.ChatData).Child(key).RemoveValueAsync();
                    return 0;
                case ["push", .. var data]:
                    // The token is not null here, since only `get` passes the check above without
                    // one.
                    return await PushCommand.RunAsync(server, trust, token!, data, output, error);
                case ["chat", "post", var text]:
                    // The post carries the administrator key held in the tree, so it is read
                    // first; without one the command ends with 1, the arguments being well formed.
                    var adminKey = (await root.Child(TreeNames.AdminData).Child(TreeNames.AdminKey).GetValueAsync()).Value?.ToString();
                    if (string.IsNullOrEmpty(adminKey))
                    {
                        await error.WriteLineAsync("The server has no administrator chat key.");
                        return 1;
                    }
                    // The stamp is this machine's local time in its current culture's format, so
                    // its text depends on where the command runs.
                    var entry = ChatEntryJson.Write(adminKey, text, DateTime.Now.ToString("G", CultureInfo.CurrentCulture));
                    await output.WriteLineAsync(await ChatSender.SendAsync(root.Child(TreeNames.ChatData), entry));
                    return 0;
                default:
                    await error.WriteLineAsync(Usage);
                    return 2;
            }
        }
        catch (DatabaseException e)
        {
            await error.WriteLineAsync(e.Message);
            return 1;
        }
    }
}
