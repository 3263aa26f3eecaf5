using System.Numerics;
using Raylib_cs;
using Tirtasona.Engine.Input;
using Tirtasona.Engine.Platform;
using Tirtasona.Engine.Rendering;
using Tirtasona.Engine.Timing;
using Color = Tirtasona.Engine.Rendering.Color;

namespace Tirtasona.Desktop.Window;

/// <summary>
/// The desktop window through raylib: drawing, input, clipboard and screenshots. raylib allows one window per
/// process, so at most one backend is open at a time. Never touches raylib's audio.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinimumWidth = 960;
    public const int MinimumHeight = 540;
    public const string WindowTitle = "Tirtasona";

    private static RaylibBackend? open;

    private readonly Log log;
    private readonly FontSet fonts;
    private readonly TextureCache textures = new();
    private readonly RaylibRenderer renderer;
    private readonly RaylibInput input;
    private readonly List<InputEvent> drawnFrameInput = new();
    private readonly X11InputWait? inputWait = X11InputWait.TryOpen();
    private string? pendingScreenshot;
    private bool disposed;

    private readonly RenderFence? fence;

    private RaylibBackend(FontSet fonts, Log log, RenderFence? fence)
    {
        this.fonts = fonts;
        this.log = log;
        this.fence = fence;
        renderer = new RaylibRenderer(fonts, textures);
        input = new RaylibInput(HearButtons(log));
        if (fonts.FallbackProblem is { } problem)
        {
            log.Warning($"Emoji and symbols show as \"?\": {problem} (Debian: apt-get install {FallbackFace.Package})");
        }
    }

    /// <summary>Every press and release of the mouse button, so that a tap within one poll is still a click.</summary>
    private static unsafe MouseButtonLog? HearButtons(Log log)
    {
        var buttons = new MouseButtonLog();
        if (GlfwMouseHook.TryInstall((nint)Raylib.GetWindowHandle(), buttons, out var problem))
        {
            return buttons;
        }

        log.Warning($"Mouse buttons are read once a poll ({problem}): a click pressed and released within one poll is lost");
        return null;
    }

    /// <summary>
    /// Opens the window and loads the fonts from <paramref name="fontsFolder"/>; null with the reason when there is
    /// no display, the fonts are missing, or a window is already open.
    /// </summary>
    public static RaylibBackend? TryCreate(string fontsFolder, Log log, out string? error)
    {
        error = Precondition(fontsFolder, out var display);
        var softwareGl = false;
        try
        {
            if (error != null)
            {
                return null;
            }

            if (OperatingSystem.IsLinux())
            {
                RaylibLog.Install(log);
            }
            else
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            }
            // No vsync: a swap that waits for the display would hold up the input polled between frames. Smoothed
            // edges only where a graphics card makes them cheap: OpenGL in software takes three to four times as
            // long for each frame with them.
            softwareGl = OperatingSystem.IsLinux() && !X11Display.HasGraphicsCard(display);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (softwareGl ? 0 : ConfigFlags.Msaa4xHint));
            Raylib.InitWindow(DefaultWidth, DefaultHeight, WindowTitle);
            // The start-up's warnings are the ones that matter; later ones (glyph sizes of a font) are noise.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            if (!Raylib.IsWindowReady())
            {
                error = "the window could not be opened (no usable display or OpenGL driver)";
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            error = "the window library could not be loaded: " + e.Message;
            return null;
        }
        finally
        {
            X11Display.Release(display);
        }

        var monitor = Raylib.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (width, height) = FirstSize(screenWidth, screenHeight);
        if (width != DefaultWidth || height != DefaultHeight)
        {
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition((screenWidth - width) / 2, (screenHeight - height) / 2);
        }

        Raylib.SetWindowMinSize(Math.Min(MinimumWidth, width), Math.Min(MinimumHeight, height));
        // Escape belongs to the game (it closes panels), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            open = new RaylibBackend(new FontSet(fontsFolder), log, softwareGl ? RenderFence.TryCreate() : null);
            return open;
        }
        catch (IOException e)
        {
            Raylib.CloseWindow();
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The window's first size: the default, unless that would take more than 90 % of the screen either way;
    /// then the largest 16:9 size within 90 %. An unknown screen (size 0) keeps the default.
    /// </summary>
    public static (int Width, int Height) FirstSize(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return (DefaultWidth, DefaultHeight);
        }

        var scale = Math.Min(1, Math.Min(0.9 * screenWidth / DefaultWidth, 0.9 * screenHeight / DefaultHeight));
        return ((int)(DefaultWidth * scale), (int)(DefaultHeight * scale));
    }

    public bool HasWindow => true;

    /// <summary>The framebuffer size in pixels.</summary>
    public Vector2 WindowSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public bool CloseRequested => Raylib.WindowShouldClose();

    public ITextMeasurer Text => fonts;

    /// <summary>The monitor's refresh period; 60 Hz where it reports none that makes sense.</summary>
    public double FrameSeconds
    {
        get
        {
            var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            return hz is >= 30 and <= 360 ? 1.0 / hz : FrameRate.DefaultSeconds;
        }
    }

    public void Sleep(TimeSpan span)
    {
        if (inputWait != null)
        {
            inputWait.Wait(span);
        }
        else
        {
            PreciseSleep.For(span);
        }
    }

    public bool SleepEndsOnInput => inputWait != null;

    public void PollInput(List<InputEvent> into)
    {
        into.AddRange(drawnFrameInput);
        drawnFrameInput.Clear();
        Raylib.PollInputEvents();
        input.Read(into);
    }

    public IRenderer? BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(clear.ToRaylib());
        return renderer;
    }

    /// <summary>Whether a submitted frame renders on the driver's threads while the main thread waits in short steps.</summary>
    internal bool RendersBesideMainThread => fence != null;

    /// <summary>Under OpenGL in software: the frame goes to the renderer's threads, and the main thread is free meanwhile.</summary>
    public void SubmitFrame()
    {
        if (fence != null)
        {
            renderer.ResetClips();
            Rlgl.DrawRenderBatchActive();
            fence.Insert();
        }
    }

    public void EndFrame(Action whileRendering)
    {
        fence?.Wait(whileRendering);
        EndFrame();
    }

    public void EndFrame()
    {
        renderer.ResetClips();
        if (pendingScreenshot is { } path)
        {
            pendingScreenshot = null;
            SaveScreenshot(path);
        }
        Raylib.EndDrawing();
        // EndDrawing polls as well; what it saw is read now, before the next poll replaces it.
        input.Read(drawnFrameInput);
    }

    public bool RequestScreenshot(string path)
    {
        pendingScreenshot = path;
        return true;
    }

    /// <summary>Switches between the window and a borderless window covering the whole monitor.</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public string GetClipboard() => Raylib.GetClipboardText_() ?? "";

    public void SetClipboard(string text) => Raylib.SetClipboardText(text);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        textures.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
        if (open == this)
        {
            open = null;
        }
    }

    /// <summary>Why no window can open, or null; on Linux the display's connection is held in <paramref name="display"/>.</summary>
    private static string? Precondition(string fontsFolder, out IntPtr display)
    {
        display = IntPtr.Zero;
        var missing = FontSet.Missing(fontsFolder);
        if (missing.Count > 0)
        {
            return $"fonts missing in {fontsFolder}: {string.Join(", ", missing)}";
        }

        if (open != null)
        {
            return "a window is already open in this process";
        }

        return OperatingSystem.IsLinux() ? X11Display.Connect(out display) : null;
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            ScreenCapture.SavePng(path, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"screenshot {path} could not be saved: {e.Message}");
        }
    }
}
