/*
 * Builds and sends the HTTP requests to the database: a reference's path segments become a URL
 * under db/ ending in .json, and the answer comes back as status, body and ETag. NewRequest makes
 * the message and SendAsync disposes it, so each request serves one send. An error status is
 * returned, not thrown; Failure builds the exception for a caller that wants one.
 */
using System.Net.Http.Headers;
using System.Text;
using Tirtasona.Online.Hosting;

namespace Tirtasona.Online.Database;

/// <summary>A client of one tree database server.</summary>
public sealed class TreeDatabase : IDisposable
{
    private readonly bool ownsHttp;

    public TreeDatabase(Uri serverUrl, TreeDatabaseOptions? options = null)
    {
        Options = options ?? new TreeDatabaseOptions();
        ServerUrl = serverUrl;
        // Ownership follows creation: a client given in the options may serve others, so Dispose
        // leaves it open.
        ownsHttp = Options.Http is null;
        Http = Options.Http ?? ServerCertificateTrust.Client(Options.ServerTrust);
        RootReference = new DatabaseReference(this, []);
    }

    public Uri ServerUrl { get; }

    public DatabaseReference RootReference { get; }

    internal TreeDatabaseOptions Options { get; }

    internal HttpClient Http { get; }

    public DatabaseReference GetReference(string path) => RootReference.Child(path);

    internal HttpRequestMessage NewRequest(HttpMethod method, IReadOnlyList<string> segments, string query = "")
    {
        // Each segment is escaped by itself, so a slash inside a key cannot split it: "a/b" and
        // "c" give db/a%2Fb/c.json, and no segments give db/.json.
        var path = new StringBuilder("db/");
        path.AppendJoin('/', segments.Select(Uri.EscapeDataString));
        path.Append(".json");
        var request = new HttpRequestMessage(method, new Uri(ServerUrl, path + query));
        if (Options.AdminToken is { Length: > 0 } token)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return request;
    }

    /// <summary>
    /// Sends a request; network failures and a server that does not answer in time come back as
    /// <see cref="DatabaseException"/> with status 0.
    /// </summary>
    internal async Task<(int Status, string Body, string? ETag)> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        try
        {
            using (request)
            {
                return await RequestDeadline.Within(Options.RequestTimeout, cancellationToken, async deadline =>
                {
                    // One deadline covers both headers and body. A client made by the constructor
                    // has an infinite timeout of its own, so this is its limit.
                    using var response = await Http.SendAsync(request, deadline);
                    var body = await response.Content.ReadAsStringAsync(deadline);
                    return ((int)response.StatusCode, body, response.Headers.ETag?.ToString());
                });
            }
        }
        catch (HttpRequestException e)
        {
            throw new DatabaseException(0, $"database not reachable: {e.Message}", e);
        }
    }

    internal static DatabaseException Failure(int status, string body) =>
        new(status, $"database answered {status}: {body}");

    public void Dispose()
    {
        if (ownsHttp)
        {
            Http.Dispose();
        }
    }
}
