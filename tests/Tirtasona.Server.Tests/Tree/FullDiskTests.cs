using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Tirtasona.Server.Tests.Support;

namespace Tirtasona.Server.Tests.Tree;

/// <summary>A store whose disk really fills up, on a file system of a few megabytes.</summary>
public class FullDiskTests
{
    private const long Reserve = 256 * 1024;

    [SmallDiskFact]
    public async Task On_a_full_disk_deletes_still_go_through_and_writes_come_back_once_the_disk_has_room()
    {
        using var disk = new SmallDisk(megabytes: 3);
        // What the operator frees on the disk later, beside the store.
        var other = Path.Combine(disk.Folder("other"), "old.log");
        await File.WriteAllBytesAsync(other, new byte[1 << 20]);
        await using var server = await TestServer.StartAsync(dataDir: disk.Folder("data"), configure: options => options with { StoreReserveBytes = Reserve });
        var reserve = Path.Combine(server.DataDir, "tree.db-reserve");
        Assert.Equal(Reserve, new FileInfo(reserve).Length);

        // Random text, so that nothing compresses it.
        var big = JsonSerializer.Serialize(Convert.ToHexString(RandomNumberGenerator.GetBytes(16 * 1024)));
        var written = 0;
        (HttpStatusCode Status, string Body, string? ETag) answer;
        while ((answer = await server.PutAsync($"db/GameAdministratorData/Blob{written}.json", big, admin: true)).Status == HttpStatusCode.OK)
        {
            written++;
            Assert.True(written < 200, "the disk never filled up");
        }
        Assert.Equal(HttpStatusCode.InsufficientStorage, answer.Status);
        Assert.True(written > 10);
        Assert.False(File.Exists(reserve), "the reserve was not given back to the full disk");

        // Deletes pass on the full disk; other writes answer 507 without taking the room the deletes need.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Delete, $"db/GameAdministratorData/Blob{i}.json", admin: true)).Status);
            Assert.Equal(HttpStatusCode.InsufficientStorage, (await server.PutAsync("db/GameAdministratorData/Small.json", "1", admin: true)).Status);
        }
        Assert.Equal("null", (await server.GetAsync("db/GameAdministratorData/Blob0.json")).Body);
        Assert.Equal(big, (await server.GetAsync("db/GameAdministratorData/Blob5.json")).Body);

        // Room on the disk again: the reserve is taken back and writes go through.
        File.Delete(other);
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync("db/GameAdministratorData/Small.json", "1", admin: true)).Status);
        Assert.Equal(Reserve, new FileInfo(reserve).Length);
        Assert.Equal("1", (await server.GetAsync("db/GameAdministratorData/Small.json")).Body);
    }
}
