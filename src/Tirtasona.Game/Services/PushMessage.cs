namespace Tirtasona.Services;

/// <summary>A push message as the client delivers it: a sender text and a data map in the order it yields.</summary>
public sealed record PushMessage(string From, IReadOnlyList<KeyValuePair<string, string>> Data);
