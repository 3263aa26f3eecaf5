/*
 * Turns the program's arguments into an immutable set of options and holds the usage text. Parse
 * walks the arguments once, from left to right, and replaces the record with a changed copy at
 * each option; the private helpers check and convert the values that are more than plain text.
 * Options that exclude one another are compared only after the walk, so their order on the command
 * line makes no difference. The file named by --server-ca is read during parsing, so a bad one is
 * reported before GameSession opens sound, a window or a server.
 */
using System.Globalization;
using System.Security.Cryptography;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Timing;
using Tirtasona.Online.Hosting;

namespace Tirtasona;

/// <summary>The program's command-line options.</summary>
public sealed record CommandLineOptions
{
    /// <summary>
    /// The usage text states this default as 1/60, so the two have to change together.
    /// </summary>
    public const float DefaultFixedDt = (float)FrameRate.DefaultSeconds;

    /// <summary>
    /// Parse does not read this text: an option added to its switch has to be described here by
    /// hand.
    /// </summary>
    public const string Usage = """
        Usage: Tirtasona [--data-dir DIR] [--server URL [--server-ca FILE] | --offline | --lan] [--platform desktop|android]
                         [--primary-ads S|fail] [--no-ads] [--headless] [--realtime] [--fixed-dt S] [--record-audio FILE] [--automation FILE|-]
                         [--verbose] [--latency-trace FILE]

          --data-dir DIR        keep settings, songs, logs and caches under DIR
          --server URL          use the online server at URL (http or https)
          --server-ca FILE      also trust a server certificate issued by the CA certificate in FILE (PEM or DER),
                                such as a cluster's self-signed one; the host name is still checked
          --offline             run with no online server at all
          --lan                 let other machines on the local network use the server this program starts
          --platform NAME       desktop (the default) or android
          --primary-ads S|fail  with android: the simulated primary advert network loads in S seconds
                                (default 1.5), or fails every load so the house adverts stand in
          --no-ads              show no adverts: every advert request ends as if none were ready
          --headless            run without a window or audio device, on a fixed clock
          --realtime            pace headless frames to the wall clock
          --fixed-dt S          seconds of game time per headless frame (default 1/60)
          --record-audio FILE   write what the sound pool mixed to a WAV file when the program ends
          --automation FILE|-   run an automation script from FILE, or from standard input with -
          --verbose             show every log line on the console, not only warnings and errors
          --latency-trace FILE  write when each press, sound and frame draw happened to FILE at the end (benchmarks)
          --help                show this text
        """;

    /// <summary>
    /// Null makes GameSession use the per-user folders instead.
    /// </summary>
    public string? DataDir { get; init; }
    public Uri? Server { get; init; }
    public bool Offline { get; init; }

    /// <summary>The certificate authority of --server-ca, trusted for the server beside the system's roots.</summary>
    public ServerCertificateTrust? ServerCa { get; init; }

    /// <summary>The embedded server listens on the local network as well as on loopback.</summary>
    public bool Lan { get; init; }
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;
    public bool NoAds { get; init; }

    /// <summary>How long the simulated primary network takes to load an advert; null keeps its default.</summary>
    public float? PrimaryAdSeconds { get; init; }
    /// <summary>
    /// At most one of this and PrimaryAdSeconds is set by Parse: one --primary-ads gives either
    /// "fail" or a number, and the option cannot be repeated.
    /// </summary>
    public bool PrimaryAdsFail { get; init; }
    public bool Headless { get; init; }
    public bool Realtime { get; init; }
    public float FixedDt { get; init; } = DefaultFixedDt;
    public string? RecordAudio { get; init; }

    /// <summary>The script file, or "-" for standard input.</summary>
    public string? Automation { get; init; }

    /// <summary>Every log line on the console; without it only warnings and errors (the log file keeps all).</summary>
    public bool Verbose { get; init; }

    /// <summary>Where the marks of <see cref="Engine.Timing.LatencyTrace"/> go when the program ends.</summary>
    public string? LatencyTrace { get; init; }

    /// <summary>
    /// Parse only records the request and goes on checking, so "--help --bogus" still throws for
    /// the unknown option.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Reads the arguments; throws <see cref="CommandLineException"/> with a one-line reason when they are wrong.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLineOptions();
        // Holds option names only, because Value steps over each value before the loop can reach
        // it; two options may therefore have the same value.
        var seen = new HashSet<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!seen.Add(name))
            {
                throw new CommandLineException($"{name} is given more than once");
            }

            // Takes the argument after the current option and moves the loop's own index onto it.
            // With "--fixed-dt 0.02 --headless", it is called at index 0, returns index 1 and
            // leaves i there, so the loop continues at index 2.
            string Value()
            {
                // Refusing a leading "--" makes "--data-dir --offline" report a missing value
                // instead of using a folder named "--offline". A single "-" passes, which
                // --automation needs for standard input.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                {
                    throw new CommandLineException($"{name} needs a value");
                }

                return args[++i];
            }
            // Only the matching arm is evaluated, so an option without a value never consumes the
            // next argument. Names match exactly, including case.
            options = name switch
            {
                "--data-dir" => options with { DataDir = Value() },
                "--server" => options with { Server = ServerUrl(Value()) },
                "--server-ca" => options with { ServerCa = Authority(Value()) },
                "--offline" => options with { Offline = true },
                "--lan" => options with { Lan = true },
                "--platform" => options with { Platform = PlatformName(Value()) },
                "--no-ads" => options with { NoAds = true },
                "--primary-ads" => Value() is var ads && ads == "fail"
                    ? options with { PrimaryAdsFail = true }
                    : options with { PrimaryAdSeconds = Seconds(name, ads) },
                "--headless" => options with { Headless = true },
                "--realtime" => options with { Realtime = true },
                "--fixed-dt" => options with { FixedDt = Seconds(name, Value()) },
                "--record-audio" => options with { RecordAudio = Value() },
                "--automation" => options with { Automation = Value() },
                "--verbose" => options with { Verbose = true },
                "--latency-trace" => options with { LatencyTrace = Value() },
                "--help" or "-h" => options with { Help = true },
                _ => throw new CommandLineException($"unknown option {name}"),
            };
        }
        if (options.Server != null && options.Offline)
        {
            throw new CommandLineException("--server and --offline cannot be used together");
        }
        if (options.Lan && (options.Server != null || options.Offline))
        {
            throw new CommandLineException("--lan shares the program's own server; it cannot be used with --server or --offline");
        }

        return options;
    }

    /// <summary>
    /// The check comes first because the Uri constructor throws UriFormatException on malformed
    /// text, while callers of Parse expect CommandLineException.
    /// </summary>
    private static Uri ServerUrl(string text)
    {
        if (!UrlOpener.IsWebAddress(text))
        {
            throw new CommandLineException($"--server needs an http or https address, not '{text}'");
        }

        return new Uri(text);
    }

    /// <summary>
    /// Keeps two failures apart for the user: a file that cannot be opened or read, and one that
    /// was read but yields no certificate.
    /// </summary>
    private static ServerCertificateTrust Authority(string path)
    {
        try
        {
            return ServerCertificateTrust.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandLineException($"--server-ca cannot read '{path}': {e.Message}");
        }
        catch (CryptographicException)
        {
            throw new CommandLineException($"--server-ca '{path}' holds no certificate (PEM or DER)");
        }
    }

    private static PlatformKind PlatformName(string text) => text.ToLowerInvariant() switch
    {
        "desktop" => PlatformKind.Desktop,
        "android" => PlatformKind.Android,
        _ => throw new CommandLineException($"--platform must be desktop or android, not '{text}'"),
    };

    /// <summary>
    /// Shared by --primary-ads and --fixed-dt; the name is passed in only for the message.
    /// </summary>
    private static float Seconds(string name, string text)
    {
        // The invariant culture makes the point the decimal sign on every machine, so "0.02" and
        // "2e-2" pass while "0,02" and "1/60" do not. The finite test is needed beside the
        // comparison, since NaN is not <= 0 and infinity is positive.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value) || value <= 0)
        {
            throw new CommandLineException($"{name} needs a positive number of seconds such as 0.02, not '{text}'");
        }

        return value;
    }
}
