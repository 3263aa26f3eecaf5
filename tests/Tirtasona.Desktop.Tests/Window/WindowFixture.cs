using Tirtasona.Desktop.Window;
using Tirtasona.Engine;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.Storage;

namespace Tirtasona.Desktop.Tests.Window;

/// <summary>The one real window of the test run, with a game host on it and a folder for screenshots.</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly WindowLock? windowLock;
    private int shots;

    public WindowFixture()
    {
        if (!HasDisplay)
        {
            return;
        }

        windowLock = WindowLock.Acquire(TimeSpan.FromMinutes(5));
        Folder = Directory.CreateTempSubdirectory("tirtasona-window-").FullName;
        Log = new Log(console: false);
        var backend = RaylibBackend.TryCreate(FontsFolder, Log, out var error)
            ?? throw new InvalidOperationException("a display is set but the window could not be opened: " + error);
        Backend = backend;
        Host = new GameHost(backend, new DesktopPlatform(Log), new MemoryPreferenceStore(), Folders.Under(Folder, Folder), Log);
    }

    public static bool HasDisplay => Display.Available;

    public RaylibBackend Backend { get; } = null!;
    public GameHost Host { get; } = null!;
    public Log Log { get; } = null!;
    public string Folder { get; } = "";
    public string FontsFolder { get; } = FindFonts();

    /// <summary>Draws one frame directly with the renderer and returns it as saved by the screenshot path.</summary>
    public Picture Capture(Action<IRenderer> draw, Color? clear = null)
    {
        var path = NextShot();
        Assert.True(Backend.RequestScreenshot(path));
        var renderer = Backend.BeginFrame(clear ?? Color.Black);
        Assert.NotNull(renderer);
        draw(renderer);
        Backend.EndFrame();
        return Picture.Load(path);
    }

    /// <summary>Runs one frame of the game host and returns the picture it drew.</summary>
    public Picture CaptureHostFrame()
    {
        var path = NextShot();
        Assert.True(Backend.RequestScreenshot(path));
        Host.Step(1f / 60);
        return Picture.Load(path);
    }

    public void Dispose()
    {
        Host?.Dispose();
        Log?.Dispose();
        if (Folder.Length > 0)
        {
            Directory.Delete(Folder, recursive: true);
        }

        windowLock?.Dispose();
    }

    private string NextShot() => Path.Combine(Folder, $"shot{++shots}.png");

    /// <summary>The repository's fonts, found by walking up from the test binaries.</summary>
    internal static string FindFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(fonts, "Lato-Regular.ttf")))
            {
                return fonts;
            }
        }
        throw new DirectoryNotFoundException("assets/fonts not found above " + AppContext.BaseDirectory);
    }
}
