/*
 * Splits a text stream into events, one per ReadAsync call. The StreamReader may buffer past the
 * current event, so one instance has to serve the whole connection.
 */
namespace Tirtasona.Online.Database;

/// <summary>Reads "event:" / "data:" blocks from an event stream.</summary>
internal sealed class ServerSentEventReader(Stream stream)
{
    private readonly StreamReader reader = new(stream);

    /// <summary>The next event, or null when the stream ended.</summary>
    public async Task<(string Name, string Data)?> ReadAsync(CancellationToken cancellationToken)
    {
        var name = "message";
        var data = new List<string>();
        while (true)
        {
            var line = await reader.ReadLineAsync(cancellationToken).ConfigureAwait(false);
            if (line is null)
            {
                // An event cut off before its closing blank line is dropped, not returned half
                // read.
                return null;
            }
            if (line.Length == 0)
            {
                // A blank line closes a block: "event: put", "data: {}" and a blank line give
                // ("put", "{}"). Without data, the name is forgotten and reading goes on.
                if (data.Count > 0)
                {
                    return (name, string.Join('\n', data));
                }
                name = "message";
                continue;
            }
            if (line.StartsWith("event:", StringComparison.Ordinal))
            {
                name = line[6..].Trim();
            }
            else if (line.StartsWith("data:", StringComparison.Ordinal))
            {
                data.Add(line[5..].TrimStart());
            }
        }
    }
}
