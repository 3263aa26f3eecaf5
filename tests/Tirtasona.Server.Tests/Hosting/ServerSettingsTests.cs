using System.Net;
using Microsoft.Extensions.Configuration;
using Tirtasona.Server.Hosting;
using Tirtasona.Server.Limits;

namespace Tirtasona.Server.Tests.Hosting;

public class ServerSettingsTests
{
    private const string Store = "postgres://tirtasona@127.0.0.1:5433/tree";

    private static readonly ServerOptions Defaults = new("http://127.0.0.1:0", "/tmp/unused");

    [Fact]
    public void Given_settings_change_only_themselves()
    {
        var options = Apply(
            "--Limits:ChatEntries:Burst", "30", "--limits:chatentries:period", "00:00:02",
            "--Limits:TrustedProxies", "10.0.0.1, ::1", "--MaxChatEntries", "500", "--StreamWriteDeadline", "00:00:03",
            "--Limits:Connections", "50", "--Rooms:OutgoingBytes", "65536", "--Rooms:CurrentVersions", "0.0.0, 0.0.1");

        Assert.Equal(new RateLimit(30, 5, TimeSpan.FromSeconds(2)), options.Limits.ChatEntries);
        Assert.Equal(Defaults.Limits.Writes, options.Limits.Writes);
        Assert.Equal([IPAddress.Parse("10.0.0.1"), IPAddress.IPv6Loopback], options.Limits.TrustedProxies);
        Assert.Equal((500, TimeSpan.FromSeconds(3), Defaults.MaxStoreBytes), (options.MaxChatEntries, options.StreamWriteDeadline, options.MaxStoreBytes));
        Assert.Equal((50, Defaults.Limits.Rooms), (options.Limits.Connections, options.Limits.Rooms));
        Assert.Equal((65536L, Defaults.Rooms.OutgoingMessages), (options.Rooms.OutgoingBytes, options.Rooms.OutgoingMessages));
        Assert.Equal(["0.0.0", "0.0.1"], options.Rooms.CurrentVersions);
    }

    [Theory]
    [InlineData("--MaxStoreBytes", "banyak")]
    [InlineData("--Limits:Reads:Period", "sebentar")]
    [InlineData("--Limits:TrustedProxies", "proxy.local")]
    [InlineData("--Store", "mysql://tirtasona@127.0.0.1/tree")]
    [InlineData("--Store", "Database=tree")]
    [InlineData("--Store", "Host")]
    [InlineData("--Redis", "127.0.0.1:6379")]
    [InlineData("--RoomsRoute", "http://10.0.0.5:44301/")]
    public void A_value_of_the_wrong_kind_is_refused(string name, string value) =>
        Assert.Throws<FormatException>(() => Apply(name, value));

    [Theory]
    [InlineData("ftp://10.0.0.5/")]
    [InlineData("10.0.0.5:44301")]
    [InlineData(" ")]
    [InlineData("http://10.0.0.5:44301/ rooms")]
    public void A_rooms_route_is_http_or_https_addresses(string route) =>
        Assert.Throws<FormatException>(() => Apply("--Store", Store, "--Redis", "127.0.0.1:6380", "--RoomsRoute", route));

    [Theory]
    [InlineData("postgres://sari:rahasia%3B1@db.local:5433/tree")]
    [InlineData("Host=db.local;Port=5433;Username=sari;Password=rahasia;Database=tree")]
    public void The_store_is_a_postgres_url_or_a_connection_string(string store)
    {
        var connection = new Npgsql.NpgsqlConnectionStringBuilder(Apply("--Store", store).Store);
        Assert.Equal(("db.local", 5433, "sari", "tree"), (connection.Host, connection.Port, connection.Username, connection.Database));
        Assert.Null(Defaults.Store);
    }

    [Fact]
    public void Every_name_the_server_understands_is_a_setting_it_applies()
    {
        foreach (var name in ServerSettings.Names.Where(n => !n.EndsWith("TrustedProxies", StringComparison.Ordinal)))
        {
            var value = name switch
            {
                "Store" => Store,
                "Redis" => "127.0.0.1:6380",
                "RoomsRoute" => "http://10.0.0.5:44301/ https://play.example:44301/",
                _ when name.EndsWith("Period", StringComparison.Ordinal) || name.EndsWith("Deadline", StringComparison.Ordinal) => "01:02:03",
                _ => "7",
            };
            // A store beside each, as Redis needs one.
            string[] beside = name == "RoomsRoute" ? ["--Store", Store, "--Redis", "127.0.0.1:6380"] : ["--Store", Store];
            var defaults = name == "Store" ? Defaults : Apply(beside);
            Assert.NotEqual(defaults, Apply([.. beside, "--" + name, value]));
        }
    }

    private static ServerOptions Apply(params string[] args) =>
        ServerSettings.Apply(new ConfigurationBuilder().AddCommandLine(args).Build(), Defaults);
}
