using System.Net;
using System.Net.Http.Headers;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Tree;

/// <summary>
/// An object of a few leaves is kept as one row, a larger one as a row per child: every read and write must behave
/// the same on both, including those of the members of an object kept as one row.
/// </summary>
public sealed class StoredFormTests
{
    [Theory, InlineData(TestStore.Sqlite), PostgresStore]
    public async Task Members_read_write_and_go_alike_whether_the_object_is_one_row_or_many(TestStore store)
    {
        await using var server = await TestServer.StartAsync(store: store);
        // One row, the most one row holds, and a row per child.
        foreach (var members in new[] { 3, 8, 9 })
        {
            var area = $"db/GameAdministratorData/Area{members}";
            var keys = Enumerable.Range(1, members).Select(i => $"k{i}").ToList();
            var values = keys.ToDictionary(k => k, k => k[1..]);
            string Whole() => "{" + string.Join(",", keys.Select(k => $"\"{k}\":{values[k]}")) + "}";
            async Task<string> Read(string below, string? limit = null) =>
                (await server.GetAsync(limit is null ? $"{area}{below}.json" : $"{area}{below}.json?orderBy=%22$key%22&{limit}", admin: true)).Body;
            Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(area + ".json", Whole(), admin: true)).Status);

            Assert.Equal(Whole(), await Read(""));
            Assert.Equal("2", await Read("/k2"));
            Assert.Equal("null", await Read("/k2/below"));
            Assert.Equal("null", await Read("/k2", "limitToFirst=1"));
            Assert.Equal("{\"k1\":1,\"k2\":2}", await Read("", "limitToFirst=2"));
            Assert.Equal($"{{\"k{members - 1}\":{members - 1},\"k{members}\":{members}}}", await Read("", "limitToLast=2"));

            // A member's tag guards its own write; writing below a leaf member makes it an object.
            var tag = (await server.SendAsync(HttpMethod.Get, area + "/k1.json", admin: true, configure: r => r.Headers.Add("X-Tree-ETag", "true"))).ETag!;
            var raised = await server.PutAsync(area + "/k1.json", "10", admin: true, configure: r => r.Headers.IfMatch.Add(EntityTagHeaderValue.Parse(tag)));
            Assert.Equal(HttpStatusCode.OK, raised.Status);
            values["k1"] = "10";
            Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(area + "/k2/deep.json", "true", admin: true)).Status);
            values["k2"] = "{\"deep\":true}";
            Assert.Equal(Whole(), await Read(""));
            Assert.Equal("true", await Read("/k2/deep"));

            // Removing every member removes the object.
            foreach (var key in keys.ToArray())
            {
                Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Delete, $"{area}/{key}.json", admin: true)).Status);
                keys.Remove(key);
                Assert.Equal(keys.Count == 0 ? "null" : Whole(), await Read(""));
            }
        }
        Assert.DoesNotContain("Area", (await server.GetAsync("db/GameAdministratorData.json", admin: true)).Body);
    }
}
