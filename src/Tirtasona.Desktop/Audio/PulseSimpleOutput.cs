namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Device output straight to the system's sound server, where the period can be asked for
/// (raylib's device got 75 ms periods there). A dedicated thread renders one period and hands it
/// to the server, which blocks the write until there is room, and so paces the mixer.
/// </summary>
internal sealed unsafe class PulseSimpleOutput : IAudioOutput
{
    private readonly Mixer mixer;
    private readonly IntPtr connection;
    private readonly Thread thread;
    private readonly IAudioLog log;
    private volatile bool running = true;
    private bool disposed;

    private PulseSimpleOutput(Mixer mixer, IntPtr connection, int periodFrames, IAudioLog log)
    {
        this.mixer = mixer;
        this.connection = connection;
        this.log = log;
        PeriodFrames = periodFrames;
        thread = new Thread(Run) { IsBackground = true, Name = "Tirtasona audio", Priority = ThreadPriority.Highest };
        thread.Start();
    }

    public string Name => "sound server (pulse simple)";

    public int PeriodFrames { get; }

    public PeriodMeter Meter { get; } = new();

    /// <summary>Null (with a line in the log) when the library or a sound server is not there.</summary>
    public static PulseSimpleOutput? TryOpen(Mixer mixer, int periodFrames, IAudioLog log)
    {
        var periodBytes = (uint)(periodFrames * Mixer.Channels * sizeof(float));
        var format = new PulseSimpleNative.SampleSpec { Format = PulseSimpleNative.SampleFloat32Le, Rate = Mixer.SampleRate, Channels = Mixer.Channels };
        // Two periods in flight: one playing, one being written.
        var attr = new PulseSimpleNative.BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = 2 * periodBytes,
            PreBuf = periodBytes,
            MinReq = periodBytes,
            FragSize = uint.MaxValue,
        };
        try
        {
            var s = PulseSimpleNative.New(null, "Tirtasona", PulseSimpleNative.StreamPlayback, null, "instruments", format, IntPtr.Zero, attr, out var error);
            if (s == IntPtr.Zero)
            {
                log.Info("No sound server for the low-latency output (pulse error " + error + ")");
                return null;
            }
            return new PulseSimpleOutput(mixer, s, periodFrames, log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("Low-latency output unavailable: " + e.Message);
            return null;
        }
    }

    /// <summary>Latency the server reports for what has been written, in milliseconds.</summary>
    public double ServerLatencyMs => PulseSimpleNative.GetLatency(connection, out _) / 1000.0;

    public void AdvanceGameTime(double seconds)
    {
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        running = false;
        // A server that hangs keeps the thread inside a write; freeing the connection under it would crash.
        if (thread.Join(TimeSpan.FromSeconds(2)))
        {
            PulseSimpleNative.Free(connection);
        }
    }

    private void Run()
    {
        var buffer = new float[PeriodFrames * Mixer.Channels];
        var bytes = (nuint)(buffer.Length * sizeof(float));
        while (running)
        {
            Meter.Tick(PeriodFrames);
            mixer.Render(buffer);
            fixed (float* p = buffer)
            {
                if (PulseSimpleNative.Write(connection, p, bytes, out var error) < 0)
                {
                    log.Error("Sound server write failed (pulse error " + error + "); audio output stopped");
                    running = false;
                }
            }
        }
    }
}
