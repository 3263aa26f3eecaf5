/*
 * Checks the command-line parser from both sides: lines that must give an exact set of options,
 * and lines that must fail with an exact message. The theories write a command line as one string,
 * which Args splits into the array a program would receive. Two further tests call Parse with
 * arrays directly, for a certificate file made on the spot and for number parsing under another
 * culture.
 */
using System.Security.Cryptography.X509Certificates;
using Tirtasona.Engine.Platform;

namespace Tirtasona.Tests;

public sealed class CommandLineOptionsTests
{
    /// <summary>
    /// Each row is compared as a whole object, so options the line does not name must keep their
    /// defaults. The rows also fix some finer rules: platform names ignore case, --primary-ads
    /// takes either the word fail or a number of seconds, exponents such as 1e-2 are read, and a
    /// lone hyphen counts as a value.
    /// </summary>
    public static TheoryData<string, CommandLineOptions> Good => new()
    {
        { "", new CommandLineOptions() },
        { "--data-dir /tmp/t --offline", new CommandLineOptions { DataDir = "/tmp/t", Offline = true } },
        { "--lan", new CommandLineOptions { Lan = true } },
        { "--server https://example.org:8443/", new CommandLineOptions { Server = new Uri("https://example.org:8443/") } },
        { "--server http://127.0.0.1:5080", new CommandLineOptions { Server = new Uri("http://127.0.0.1:5080") } },
        { "--platform android", new CommandLineOptions { Platform = PlatformKind.Android } },
        { "--platform Desktop", new CommandLineOptions { Platform = PlatformKind.Desktop } },
        { "--platform android --primary-ads fail --no-ads", new CommandLineOptions { Platform = PlatformKind.Android, PrimaryAdsFail = true, NoAds = true } },
        { "--primary-ads 0.25", new CommandLineOptions { PrimaryAdSeconds = 0.25f } },
        { "--headless --realtime --fixed-dt 0.02", new CommandLineOptions { Headless = true, Realtime = true, FixedDt = 0.02f } },
        { "--headless --fixed-dt 1e-2", new CommandLineOptions { Headless = true, FixedDt = 0.01f } },
        { "--record-audio out.wav --automation -", new CommandLineOptions { RecordAudio = "out.wav", Automation = "-" } },
        { "--latency-trace hops.txt", new CommandLineOptions { LatencyTrace = "hops.txt" } },
        { "--automation script.txt --help", new CommandLineOptions { Automation = "script.txt", Help = true } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines_give_their_options(string line, CommandLineOptions expected) =>
        Assert.Equal(expected, CommandLineOptions.Parse(Args(line)));

    /// <summary>
    /// Messages are matched in full, so rewording one means changing its row. An argument that
    /// starts with two hyphens is not taken as a value, but -1 is, and then fails as a number. 0,02
    /// must be refused rather than read as 2, which a parse allowing group separators would give.
    /// localhost:5080 fails because a URI parser takes localhost for the scheme. Conflicting
    /// options are refused in either order. The last two rows contain the runtime's own error text
    /// for Unix paths.
    /// </summary>
    [Theory]
    [InlineData("--window", "unknown option --window")]
    [InlineData("headless", "unknown option headless")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--automation --headless", "--automation needs a value")]
    [InlineData("--server http://a --offline", "--server and --offline cannot be used together")]
    [InlineData("--offline --server https://a", "--server and --offline cannot be used together")]
    [InlineData("--lan --offline", "--lan shares the program's own server; it cannot be used with --server or --offline")]
    [InlineData("--server http://a --lan", "--lan shares the program's own server; it cannot be used with --server or --offline")]
    [InlineData("--server ftp://a", "--server needs an http or https address, not 'ftp://a'")]
    [InlineData("--server localhost:5080", "--server needs an http or https address, not 'localhost:5080'")]
    [InlineData("--fixed-dt 0,02", "--fixed-dt needs a positive number of seconds such as 0.02, not '0,02'")]
    [InlineData("--fixed-dt 0", "--fixed-dt needs a positive number of seconds such as 0.02, not '0'")]
    [InlineData("--fixed-dt -1", "--fixed-dt needs a positive number of seconds such as 0.02, not '-1'")]
    [InlineData("--fixed-dt NaN", "--fixed-dt needs a positive number of seconds such as 0.02, not 'NaN'")]
    [InlineData("--platform ios", "--platform must be desktop or android, not 'ios'")]
    [InlineData("--primary-ads never", "--primary-ads needs a positive number of seconds such as 0.02, not 'never'")]
    [InlineData("--primary-ads", "--primary-ads needs a value")]
    [InlineData("--headless --headless", "--headless is given more than once")]
    [InlineData("--server-ca", "--server-ca needs a value")]
    [InlineData("--server-ca /nonexistent-tirtasona/ca.pem", "--server-ca cannot read '/nonexistent-tirtasona/ca.pem': Could not find a part of the path '/nonexistent-tirtasona/ca.pem'.")]
    [InlineData("--server-ca /", "--server-ca cannot read '/': Access to the path '/' is denied.")]
    public void Bad_command_lines_say_what_is_wrong(string line, string message) =>
        Assert.Equal(message, Assert.Throws<CommandLineException>(() => CommandLineOptions.Parse(Args(line))).Message);

    [Fact]
    public void The_server_ca_is_read_from_its_file_and_a_file_without_one_is_refused()
    {
        var folder = Directory.CreateTempSubdirectory("tirtasona-ca-");
        try
        {
            using var key = System.Security.Cryptography.ECDsa.Create();
            var request = new CertificateRequest("CN=Tirtasona Uji", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
            // The validity runs from a day ago to a day ahead, so the certificate is current
            // whenever the test runs.
            using var authority = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            var good = Path.Combine(folder.FullName, "ca.pem");
            File.WriteAllText(good, authority.ExportCertificatePem());
            var bad = Path.Combine(folder.FullName, "notes.txt");
            // This file can be read but does not parse, which must give a different message from a
            // file that cannot be opened.
            File.WriteAllText(bad, "bukan sertifikat");

            // The arguments are passed as an array because Args would split a temporary path that
            // contains a space.
            Assert.NotNull(CommandLineOptions.Parse(["--server", "https://127.0.0.1:8443", "--server-ca", good]).ServerCa);
            Assert.Equal($"--server-ca '{bad}' holds no certificate (PEM or DER)",
                Assert.Throws<CommandLineException>(() => CommandLineOptions.Parse(["--server-ca", bad])).Message);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Indonesian writes the decimal sign as a comma and groups digits with a dot, so a parse that
    /// followed the current culture could read 0.02 as 2.
    /// </summary>
    [Fact]
    public void Numbers_are_read_the_same_under_a_comma_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("id-ID");
            Assert.Equal(0.02f, CommandLineOptions.Parse(["--fixed-dt", "0.02"]).FixedDt);
        }
        finally
        {
            // The culture belongs to the running thread, which other tests may use later, so it is
            // put back even on failure.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Dropping empty entries turns an empty line into no arguments at all instead of one empty
    /// argument. There is no quoting, so a value in these rows cannot contain a space.
    /// </summary>
    private static string[] Args(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
