/*
 * Checks how ServerResolver decides which server the game uses. Being offline comes first, then a
 * given URL, then a server already answering on the port, and last a server started through the
 * callback in the data folder. A choice holds a URL, possibly with an embedded server to dispose,
 * or is offline. Tests that expect no start pass CountingStart, and the log shows whether the
 * resolver explained a failure.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tirtasona.Online.Hosting;
using Tirtasona.Online.Tests.Support;
using Tirtasona.Server;

namespace Tirtasona.Online.Tests.Hosting;

public class ServerResolverTests
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the log and the start count begin empty every
    /// time.
    /// </summary>
    private readonly List<string> log = [];
    private int starts;

    [Fact]
    public async Task Offline_means_no_server()
    {
        // A usable URL is given as well, which shows that the offline flag wins over it.
        var choice = await new ServerResolver(log.Add, port: TestServer.FreePort()).ResolveAsync("http://example.invalid/", true, "/nowhere", CountingStart);
        Assert.True(choice.IsOffline);
        Assert.Equal(0, starts);
    }

    [Theory]
    [InlineData("http://127.0.0.2:47800/", false)]
    [InlineData("ftp://server/", true)]
    [InlineData("not a url", true)]
    public async Task A_given_url_is_used_as_it_is_when_it_is_http(string url, bool offline)
    {
        var choice = await new ServerResolver(log.Add, port: TestServer.FreePort()).ResolveAsync(url, false, "/nowhere", CountingStart);
        Assert.Equal(offline, choice.IsOffline);
        // Ties the log to the outcome: a rejected URL leaves one line, and an accepted one must
        // not.
        Assert.Equal(offline, log.Count == 1);
        Assert.Equal(0, starts);
    }

    [Fact]
    public async Task Our_server_already_on_the_port_is_used()
    {
        await using var server = await TestServer.StartAsync();
        var choice = await new ServerResolver(log.Add, port: server.Handle.Address.Port).ResolveAsync(null, false, "/nowhere", CountingStart);
        Assert.Equal(server.Handle.Address, choice.Url);
        // A server that was already running is not handed over as embedded, so the caller has
        // nothing to stop.
        Assert.Null(choice.EmbeddedServer);
        Assert.Equal(0, starts);
    }

    [Fact]
    public async Task With_nothing_on_the_port_a_server_is_started_in_the_data_folder()
    {
        var dataDir = Directory.CreateTempSubdirectory("tirtasona-resolver-").FullName;
        try
        {
            var resolver = new ServerResolver(log.Add, port: TestServer.FreePort());
            var choice = await resolver.ResolveAsync(null, false, dataDir,
                async (url, dir, ct) => await TirtasonaServer.StartAsync(url, dir, null, ct));
            // The server is disposed at the end of this block, before the finally clause deletes
            // the folder that holds its database.
            await using (choice.EmbeddedServer!)
            {
                Assert.Equal(resolver.DefaultUrl, choice.Url);
                using var http = new HttpClient();
                Assert.Equal(ServerIdentity.HealthBody, await http.GetStringAsync(new Uri(choice.Url!, "health")));
                // The database goes into a "server" subfolder of the data folder, not straight
                // into it.
                Assert.True(File.Exists(Path.Combine(dataDir, "server", "tree.db")));
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task A_damaged_database_means_offline_with_a_logged_line()
    {
        var dataDir = Directory.CreateTempSubdirectory("tirtasona-resolver-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dataDir, "server"));
            // 4096 bytes of x are no valid database, so the real server fails to start and the
            // resolver must turn that failure into an offline choice.
            await File.WriteAllTextAsync(Path.Combine(dataDir, "server", "tree.db"), new string('x', 4096));
            var choice = await new ServerResolver(log.Add, port: TestServer.FreePort()).ResolveAsync(null, false, dataDir,
                async (url, dir, ct) => await TirtasonaServer.StartAsync(url, dir, null, ct));

            Assert.True(choice.IsOffline);
            Assert.Contains("embedded server", Assert.Single(log));
            // The damaged file is left for the user to inspect, not replaced.
            Assert.Equal(new string('x', 4096), await File.ReadAllTextAsync(Path.Combine(dataDir, "server", "tree.db")));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task Another_program_on_the_port_means_offline_with_a_logged_line()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Answers one connection with a well-formed 200 response whose body is "hello". A success
        // status is therefore not enough; the resolver has to recognize the health body.
        var answering = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync();
            await socket.ReceiveAsync(new byte[4096]);
            await socket.SendAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 5\r\nConnection: close\r\n\r\nhello"));
        });

        var choice = await new ServerResolver(log.Add, port: port).ResolveAsync(null, false, "/nowhere", CountingStart);
        // Completes only if the resolver really contacted the port, and would surface an error
        // from the fake program.
        await answering;

        Assert.True(choice.IsOffline);
        // The line must name the port, so that the user can find the program occupying it.
        Assert.Contains(port.ToString(), Assert.Single(log));
        Assert.Equal(0, starts);
    }

    /// <summary>
    /// Stands in for the start callback where no start is expected. It counts before throwing
    /// because the resolver can turn a failed start into an offline choice; the exception alone
    /// could go unnoticed, but the count cannot.
    /// </summary>
    private Task<IAsyncDisposable> CountingStart(string url, string dir, CancellationToken cancellationToken)
    {
        starts++;
        throw new InvalidOperationException("must not start a server here");
    }
}
