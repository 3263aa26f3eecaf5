using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tirtasona.Engine.Audio;

namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Device output through a raylib audio stream whose callback runs the mixer. raylib is touched
/// only after its device reports ready: without a device its audio calls are unsafe.
/// </summary>
internal sealed unsafe class RaylibStreamOutput : IAudioOutput
{
    // raylib's stream callback carries no user pointer, so the one live output is kept here.
    private static RaylibStreamOutput? current;

    private readonly Mixer mixer;
    private readonly bool ownsDevice;
    private readonly AudioStream stream;

    private RaylibStreamOutput(Mixer mixer, bool ownsDevice, AudioStream stream, int periodFrames)
    {
        this.mixer = mixer;
        this.ownsDevice = ownsDevice;
        this.stream = stream;
        PeriodFrames = periodFrames;
        clock = new DeviceClock(mixer, periodFrames, HeardAfterPeriods * periodFrames / (double)Mixer.SampleRate);
    }

    /// <summary>
    /// raylib tells nothing of its device's delay: a buffer it asks for is taken to be heard once the one playing
    /// now has ended, so its last frame about two periods after the request.
    /// </summary>
    private const int HeardAfterPeriods = 2;

    private readonly DeviceClock clock;

    public IMusicalClock Clock => clock;

    public void AlignGameTime(double gameTime) => clock.AlignGameTime(gameTime);

    public string Name => "raylib audio stream";

    public int PeriodFrames { get; }

    public PeriodMeter Meter { get; } = new();

    /// <summary>Null (with a line in the log) when there is no audio device or another raylib output is open.</summary>
    public static RaylibStreamOutput? TryOpen(Mixer mixer, int periodFrames, IAudioLog log)
    {
        if (current is not null)
        {
            log.Error("A raylib audio output is already open");
            return null;
        }
        var owns = false;
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                AlsaMessages.Silence();
                Raylib.InitAudioDevice();
                owns = true;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Error("No audio device: raylib could not open one");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(periodFrames);
            var stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, Mixer.Channels);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            var output = new RaylibStreamOutput(mixer, owns, stream, periodFrames);
            current = output;
            Raylib.SetAudioStreamCallback(stream, &Callback);
            Raylib.PlayAudioStream(stream);
            return output;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Error("raylib audio unavailable: " + e.Message);
            return null;
        }
    }

    public void AdvanceGameTime(double seconds)
    {
    }

    public void Dispose()
    {
        if (current != this)
        {
            return;
        }
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        current = null;
        if (ownsDevice)
        {
            Raylib.CloseAudioDevice();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Callback(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * Mixer.Channels);
        if (current is { } output)
        {
            output.Meter.Tick((int)frames);
            output.mixer.Render(span);
            output.clock.Report(HeardAfterPeriods * (int)frames / (double)Mixer.SampleRate);
        }
        else
        {
            span.Clear();
        }
    }
}
