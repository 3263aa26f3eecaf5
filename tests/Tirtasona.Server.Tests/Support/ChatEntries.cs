/*
 * Builds a chat entry's JSON with a fixed date, so tests state only the sender or message they
 * care about.
 */
using Tirtasona.Online.Chat;

namespace Tirtasona.Server.Tests.Support;

internal static class ChatEntries
{
    public static string Entry(string sender = "Budi", string message = "Halo semua") =>
        ChatEntryJson.Write(sender, message, "3/1/2026 12:00:00 PM");
}
