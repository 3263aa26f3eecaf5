using System.Net.Http.Headers;
using System.Text;

namespace Tirtasona.Online.Push;

/// <summary>The operator's side: posts a message to the server, which hands it to every connected game.</summary>
public static class PushSender
{
    /// <returns>The server's answer: how many connections the message was handed to.</returns>
    /// <exception cref="HttpRequestException">The server refused the message or could not be reached.</exception>
    public static async Task<string> SendAsync(HttpClient http, Uri server, string adminToken, IReadOnlyList<KeyValuePair<string, string>> data, CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, PushProtocol.Path))
        {
            Content = new StringContent(PushProtocol.Write("", data), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", adminToken);
        using var response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"the server refused the message ({(int)response.StatusCode}): {body}");
        }

        return body;
    }
}
