using Tirtasona.AdvertNetworks;
using Tirtasona.Audio.ByPass;
using Tirtasona.Desktop.Audio;
using Tirtasona.Desktop.Window;
using Tirtasona.Engine;
using Tirtasona.Engine.Automation;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Storage;
using Tirtasona.Engine.Timing;
using Tirtasona.Multiplayer;
using Tirtasona.Online.Hosting;
using Tirtasona.Online.Push;
using Tirtasona.Scenes;
using Tirtasona.Scenes.AdvertViews;
using Tirtasona.Server;
using Tirtasona.Services;

namespace Tirtasona;

/// <summary>
/// One run of the program: folders, log, preferences, sound, the server it talks to, the window or the
/// headless backend, and the game host with its scenes registered and the boot scene asked for.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly SoundSystem sound;
    private readonly ServerChoice server;
    private readonly PushChannel? push;
    private readonly string? latencyTrace;

    private GameSession(GameHost host, Log log, SoundSystem sound, ServerChoice server, PushChannel? push, string? latencyTrace)
    {
        this.latencyTrace = latencyTrace;
        Host = host;
        Log = log;
        this.sound = sound;
        this.server = server;
        this.push = push;
    }

    public GameHost Host { get; }
    public Log Log { get; }

    /// <summary>Where the program talks to its server, or null when it runs offline.</summary>
    public Uri? ServerUrl => server.Url;

    /// <summary>Builds a run from the command line. Returns null with a reason when no window can be opened.</summary>
    public static GameSession? Start(CommandLineOptions options, out string? error, IBackend? backend = null)
    {
        error = null;
        var assets = Folders.DefaultAssets;
        var folders = options.DataDir != null ? Folders.Under(options.DataDir, assets) : Folders.ForUser(assets);
        var folderProblem = folders.Create();
        var log = new Log(folders.Logs, consoleLevel: options.Verbose ? LogLevel.Info : LogLevel.Warning);
        if (folderProblem != null)
        {
            log.Warning($"The data folder {folders.PersistentData} cannot be prepared ({folderProblem}); nothing will be kept after this run");
        }

        if (options.LatencyTrace != null)
        {
            LatencyTrace.Start();
        }

        // The sound device opens, the server is found (or started in this process) and the house adverts are read
        // while the window opens: each mostly waits on something else (the sound server, a server's answer, the
        // display and its GL driver), and the main thread is held by the window.
        var sounds = Path.Combine(assets, "sounds");
        var audioLog = new EngineAudioLog(log);
        var opening = Task.Run(() => SoundSystem.Open(options.Headless ? AudioMode.Headless : AudioMode.Device, sounds, options.RecordAudio, audioLog));
        var resolving = Task.Run(() => ResolveServer(options, folders, log));
        var houseAdverts = options.NoAds ? null : Task.Run(() => HouseAdvertCatalogue.LoadShipped(folders, log));
        if (backend == null && !options.Headless)
        {
            // Started first, so that most of its compiling is done while the window opens.
            PressPathWarmup.Start(log.Info);
            backend = RaylibBackend.TryCreate(Path.Combine(assets, "fonts"), log, out error);
            if (backend == null)
            {
                opening.GetAwaiter().GetResult().Dispose();
                resolving.GetAwaiter().GetResult().EmbeddedServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
                log.Dispose();
                return null;
            }
        }

        backend ??= new HeadlessBackend();
        var sound = opening.GetAwaiter().GetResult();
        var server = resolving.GetAwaiter().GetResult();
        var platform = new DesktopPlatform(log)
        {
            Platform = options.Platform,
            Offline = server.IsOffline,
            SoundPool = sound.Plugin,
            Clips = sound.Clips,
            // Decoded samples stay for the run, so a second export costs only the mixing.
            OfflineRenderer = new OfflineRenderer(new ClipLibrary(sounds, audioLog)),
        };
        var preferences = new FilePreferenceStore(Path.Combine(folders.PersistentData, "prefs.json"), log);
        var host = new GameHost(backend, platform, preferences, folders, log);
        host.ClearColor = Scenes.Art.Palette.Night;
        host.FrameStarting += _ => sound.AlignGameTime(host.FrameTime);
        host.FrameEnded += dt => sound.AdvanceGameTime(dt);

        if (options.Platform == PlatformKind.Android)
        {
            ServicesManager.Analytics = new AnalyticsLogFile(Path.Combine(folders.PersistentData, "analytics.jsonl"), () => platform.LocalNow);
        }

        // Adverts shown while a script drives the program are marked as test adverts.
        AdvertLayer.Options = new AdvertOptions
        {
            NoAds = options.NoAds,
            TestMode = options.Automation != null,
            PrimaryFails = options.PrimaryAdsFail,
            PrimaryLoadSeconds = options.PrimaryAdSeconds ?? AdvertOptions.DefaultPrimaryLoadSeconds,
            HouseAdverts = houseAdverts,
        };

        PushChannel? push = null;
        if (server.Url != null)
        {
            // Every connection to the server trusts the same authorities: the database, its streams, the rooms, the push channel.
            CloudDatabase.Connect(server.Url, host, options.ServerCa);
            RoomsService.Connect(server.Url, host, options.ServerCa);
            push = PushChannel.Start(server.Url, host.Post, log.Warning, ServerCertificateTrust.Client(options.ServerCa));
            ServicesManager.PushClient = new ServerPushClient(push);
        }
        if (options.Lan)
        {
            RoomsService.LanAddress = ShareOnLan(server, log);
        }

        foreach (var scene in SceneCatalog.All)
        {
            host.Scenes.Register(scene);
        }

        host.Scenes.LoadScene(SceneIndex.Boot);
        log.Info($"Tirtasona {platform.Version}: data in {folders.PersistentData}, " +
                 (server.Url != null ? $"server {server.Url}" : "offline") + $", sound through {sound.OutputName}");
        return new GameSession(host, log, sound, server, push, options.LatencyTrace);
    }

    public void Dispose()
    {
        push?.Dispose();
        CloudDatabase.Current?.Dispose();
        CloudDatabase.Current = null;
        RoomsService.Current?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Host.Dispose();
        sound.Dispose();
        if (latencyTrace != null)
        {
            WriteLatencyTrace(latencyTrace);
        }

        if (server.EmbeddedServer != null)
        {
            server.EmbeddedServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        Log.Dispose();
    }

    private void WriteLatencyTrace(string path)
    {
        try
        {
            using var file = new StreamWriter(path);
            LatencyTrace.Finish(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The latency trace could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>The address other machines give to --server, when this run's own server listens on the network.</summary>
    private static string? ShareOnLan(ServerChoice server, Log log)
    {
        if (server.EmbeddedServer == null || server.Url == null)
        {
            log.Warning("--lan: this run did not start the server (another copy of the program did), so it is not shared here");
            return null;
        }
        if (LanAddress.Find() is not { } address)
        {
            log.Warning("--lan: no local network is up; only this machine can use the server");
            return null;
        }
        var shared = LanAddress.WithHost(server.Url.ToString(), address.ToString());
        log.Info($"--lan: other machines on the network join with --server {shared}");
        return shared;
    }

    private static ServerChoice ResolveServer(CommandLineOptions options, Folders folders, Log log)
    {
        var resolver = new ServerResolver(log.Warning);
        return resolver.ResolveAsync(options.Server?.ToString(), options.Offline, folders.PersistentData,
            async (url, dir, ct) => await TirtasonaServer.StartAsync(options.Lan ? LanAddress.WithHost(url, LanAddress.AnyHost) : url, dir,
                Environment.GetEnvironmentVariable("TIRTASONA_ADMIN_TOKEN"), ct))
            .GetAwaiter().GetResult();
    }
}
