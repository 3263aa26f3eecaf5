namespace Tirtasona.Server.Tree;

/// <summary>The store could not be reached before anything was read: the request may be tried again.</summary>
public sealed class StoreUnavailableException(Exception inner) : Exception("the store cannot be reached", inner);
