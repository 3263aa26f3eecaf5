/*
 * Pairs one message with its level, as Log queues it.
 */
namespace Tirtasona.Engine.Platform;

public sealed record LogLine(LogLevel Level, string Text);
