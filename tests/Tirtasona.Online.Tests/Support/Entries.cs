/*
 * Builds chat entry text through ChatEntryJson with one fixed time.
 */
using Tirtasona.Online.Chat;

namespace Tirtasona.Online.Tests.Support;

internal static class Entries
{
    public static string Of(string message, string sender = "Budi") => ChatEntryJson.Write(sender, message, "3/1/2026 12:00:00 PM");
}
