/*
 * Sorts a request by path, then method and Accept header, into the kinds whose tokens
 * `ClientBuckets.TryTake` takes; a path outside the prefixes tested gets `None` and costs nothing.
 */
using Tirtasona.Online.Push;
using Tirtasona.Online.Tree;
using Tirtasona.Server.Rules;

namespace Tirtasona.Server.Limits;

internal static class RequestKinds
{
    private static readonly PathString Db = "/db";
    private static readonly PathString Chat = "/db/" + TreeNames.ChatData;
    /// <summary>
    /// Must stay below `Chat`: static fields initialize in textual order.
    /// </summary>
    private static readonly string ChatAppend = Chat + ".json";

    public static RequestKind Of(HttpRequest request)
    {
        if (request.Path.StartsWithSegments("/health"))
        {
            return RequestKind.Read;
        }
        if (request.Path.StartsWithSegments(PushProtocol.Path))
        {
            return HttpMethods.IsGet(request.Method) ? RequestKind.NewStream : RequestKind.Write;
        }
        if (!request.Path.StartsWithSegments(Db))
        {
            return RequestKind.None;
        }
        if (HttpMethods.IsGet(request.Method))
        {
            // A substring test, since Accept may list several types or carry parameters.
            return request.Headers.Accept.ToString().Contains("text/event-stream", StringComparison.OrdinalIgnoreCase)
                ? RequestKind.NewStream
                : RequestKind.Read;
        }
        // A chat entry costs two tokens; the chat bucket is asked first, so its refusal spends no
        // write token.
        return IsChatEntry(request) ? RequestKind.Write | RequestKind.ChatEntry : RequestKind.Write;
    }

    /// <summary>An append to the chat, or a PUT of a whole entry.</summary>
    private static bool IsChatEntry(HttpRequest request)
    {
        var path = request.Path.Value ?? "";
        if (HttpMethods.IsPost(request.Method))
        {
            return path == ChatAppend;
        }
        // `rest` keeps its leading slash: "/a.json" has its last slash at 0 and counts,
        // "/a/b.json" at 2 is a plain write.
        return HttpMethods.IsPut(request.Method)
            && request.Path.StartsWithSegments(Chat, out var rest)
            && rest.Value is { } entry && entry.EndsWith(".json", StringComparison.Ordinal) && entry.LastIndexOf('/') == 0;
    }
}
