namespace Tirtasona.Online.Push;

/// <summary>A push message as it arrives: the sender and the data pairs in the order they were sent.</summary>
public sealed record PushNotice(string From, IReadOnlyList<KeyValuePair<string, string>> Data);
