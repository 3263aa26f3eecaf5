/*
 * Checks the rules for the two user counters: a counter is created with 1, then rises by one per
 * write, and that write must carry the ETag of the value it replaces. The ETag makes two clients
 * that read the same value safe against losing a count, since the second gets PreconditionFailed
 * with the current value and ETag. IfMatch builds the header change that PutAsync applies to the
 * request.
 */
using System.Net;
using System.Net.Http.Headers;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Rules;

public class CounterRulesTests
{
    [Theory]
    [InlineData("Multiplayer_AllUser_CCU")]
    [InlineData("Multiplayer_RoomUser_CCU")]
    public async Task Counters_start_at_one_and_rise_by_exactly_one_under_a_condition(string node)
    {
        await using var server = await TestServer.StartAsync();
        var path = $"db/{node}/0007.json";
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(path, "2")).Status);
        var created = await server.PutAsync(path, "1");
        Assert.Equal(HttpStatusCode.OK, created.Status);

        // The right value without If-Match is refused. The next three writes carry a current ETag
        // but a wrong value: unchanged, two steps up, and a string instead of a number.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(path, "2")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(path, "1", configure: IfMatch(created.ETag!))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(path, "3", configure: IfMatch(created.ETag!))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(path, "\"2\"", configure: IfMatch(created.ETag!))).Status);
        var raised = await server.PutAsync(path, "2", configure: IfMatch(created.ETag!));
        Assert.Equal(HttpStatusCode.OK, raised.Status);

        // This ETag belongs to the value 1, but the counter is now 2. The answer brings the value
        // and ETag needed to try again with 3.
        var stale = await server.PutAsync(path, "3", configure: IfMatch(created.ETag!));
        Assert.Equal(HttpStatusCode.PreconditionFailed, stale.Status);
        Assert.Equal("2", stale.Body);
        Assert.Equal(raised.ETag, stale.ETag);

        Assert.Equal(HttpStatusCode.Forbidden, (await server.SendAsync(HttpMethod.Delete, path)).Status);
        Assert.Equal("2", (await server.GetAsync(path)).Body);
    }

    /// <summary>
    /// The rows have three digits, a letter among four characters, and a path below a counter. The
    /// body is a valid first value, so only the path can be the cause.
    /// </summary>
    [Theory]
    [InlineData("db/Multiplayer_AllUser_CCU/007.json")]
    [InlineData("db/Multiplayer_AllUser_CCU/00a7.json")]
    [InlineData("db/Multiplayer_AllUser_CCU/0007/x.json")]
    public async Task Counter_keys_need_at_least_four_digits(string path)
    {
        await using var server = await TestServer.StartAsync();
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PutAsync(path, "1")).Status);
    }

    private static Action<HttpRequestMessage> IfMatch(string etag) => request => request.Headers.IfMatch.Add(EntityTagHeaderValue.Parse(etag));
}
