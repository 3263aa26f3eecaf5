/*
 * Ranks log lines by severity; Log compares levels with >=, so members must stay in rising order.
 */
namespace Tirtasona.Engine.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
