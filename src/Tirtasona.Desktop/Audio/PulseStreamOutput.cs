using System.Diagnostics;
using System.Runtime.InteropServices;
using Tirtasona.Engine.Audio;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Desktop.Audio;

/// <summary>
/// Device output straight to the system's sound server, where the period can be asked for. The server asks for
/// each period when it has room for it, and the mixer renders it then, on the server's own thread, straight into
/// the server's memory: a play command waits at most one period, then one more period of buffer plays before it.
/// The stream is started and run at open, so the first note does not wait for the server to wake. That thread asks
/// for real-time scheduling, and the buffer follows <see cref="BufferPolicy"/>. After <see cref="RestAfterSeconds"/>
/// with nothing sounding and nothing asked of the mixer, the stream is paused, so an idle program is not woken every
/// period; the next request to the mixer, or the next look at the clock, resumes it at once, behind the buffer it held.
/// </summary>
internal sealed unsafe class PulseStreamOutput : IAudioOutput
{
    /// <summary>
    /// The server's buffer at open and at its shortest, in periods. The server keeps at least its sink's block and
    /// two periods whatever is asked, so three cost no more than two and leave one more period's room to be late.
    /// </summary>
    public const int StartPeriods = 3;

    /// <summary>The most the buffer grows to on a machine too busy for the shorter one (20 ms at 1 ms periods).</summary>
    public const int MaxPeriods = 20;

    /// <summary>Quiet time, nothing sounding and nothing asked, before the stream rests.</summary>
    public const double RestAfterSeconds = 5;

    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(3);

    private readonly Mixer mixer;
    private readonly IntPtr mainloop;
    private readonly IntPtr context;
    private readonly IAudioLog log;
    private readonly ManualResetEventSlim started = new();
    private GCHandle self;
    private IntPtr stream;
    private long underruns;
    private long dropouts;
    private long silentUnderruns;
    private bool disposed;
    private readonly BufferPolicy policy = new(StartPeriods, MaxPeriods, Seconds());
    private int bufferPeriods = StartPeriods;
    private int priorityAsked;
    private TimeSpan collectorPaused;
    private readonly DeviceClock clock;
    private readonly WakingClock wakingClock;
    private int resting;
    private readonly QuietSpell quiet;

    private PulseStreamOutput(Mixer mixer, IntPtr mainloop, IntPtr context, int periodFrames, IAudioLog log, double restAfterSeconds)
    {
        quiet = new QuietSpell(restAfterSeconds);
        this.mixer = mixer;
        this.mainloop = mainloop;
        this.context = context;
        this.log = log;
        PeriodFrames = periodFrames;
        clock = new DeviceClock(mixer, periodFrames, StartPeriods * periodFrames / (double)Mixer.SampleRate);
        wakingClock = new WakingClock(clock, Wake);
        self = GCHandle.Alloc(this);
    }

    public string Name => "sound server (pulse stream)";

    public int PeriodFrames { get; }

    public PeriodMeter Meter { get; } = new();

    /// <summary>Times the server ran out of what the mixer had given it, once a sound had been played.</summary>
    public long Underruns => Interlocked.Read(ref underruns);

    /// <summary>Underruns while a note sounded: the gaps a player hears.</summary>
    public long Dropouts => Interlocked.Read(ref dropouts);

    /// <summary>The server's buffer now, in periods.</summary>
    public int BufferPeriods => Volatile.Read(ref bufferPeriods);

    /// <summary>Null (with a line in the log) when the library or a sound server is not there.</summary>
    /// <param name="restAfterSeconds">The quiet spell before the stream rests.</param>
    public static PulseStreamOutput? TryOpen(Mixer mixer, int periodFrames, IAudioLog log, double restAfterSeconds = RestAfterSeconds)
    {
        IntPtr mainloop;
        try
        {
            mainloop = PulseNative.MainloopNew();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("Low-latency output unavailable: " + e.Message);
            return null;
        }

        var context = PulseNative.ContextNew(PulseNative.MainloopApi(mainloop), "Tirtasona");
        var output = new PulseStreamOutput(mixer, mainloop, context, periodFrames, log, restAfterSeconds);
        if (output.Connect() is { } problem)
        {
            log.Info("No sound server for the low-latency output: " + problem);
            output.Dispose();
            return null;
        }

        return output;
    }

    /// <summary>Latency the server reports for what has been written, in milliseconds.</summary>
    public double ServerLatencyMs
    {
        get
        {
            PulseNative.Lock(mainloop);
            try
            {
                return PulseNative.Latency(stream, out var usec, out var negative) == 0 && negative == 0 ? usec / 1000.0 : 0;
            }
            finally
            {
                PulseNative.Unlock(mainloop);
            }
        }
    }

    public IMusicalClock Clock => wakingClock;

    /// <summary>Whether the stream is resting now (see <see cref="RestAfterSeconds"/>).</summary>
    public bool Resting => Volatile.Read(ref resting) == 1;

    public void AlignGameTime(double gameTime) => clock.AlignGameTime(gameTime);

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
        mixer.Posted = null;
        // Stopping the loop first means no callback runs while the stream and context go away.
        PulseNative.MainloopStop(mainloop);
        if (stream != IntPtr.Zero)
        {
            PulseNative.StreamDisconnect(stream);
            PulseNative.StreamUnref(stream);
        }

        PulseNative.ContextDisconnect(context);
        PulseNative.ContextUnref(context);
        PulseNative.MainloopFree(mainloop);
        self.Free();
        started.Dispose();
        log.Info($"Sound server output: {Underruns} underruns, {Dropouts} dropouts, buffer {BufferPeriods} periods, " +
                 (priorityAsked > 0 ? "real-time audio thread" : "audio thread at normal priority") +
                 (silentUnderruns > 0 ? $", {silentUnderruns} more before the first sound" : ""));
    }

    /// <summary>Connects, opens the stream and waits until it plays; the reason when it cannot.</summary>
    private string? Connect()
    {
        if (PulseNative.ContextConnect(context, null, 0, IntPtr.Zero) < 0 || PulseNative.MainloopStart(mainloop) < 0)
        {
            return "the server does not answer";
        }

        if (!Await(() => PulseNative.ContextState(context), PulseNative.ContextReady, PulseNative.ContextFailed, PulseNative.ContextTerminated))
        {
            return "the connection failed";
        }

        var spec = new PulseNative.SampleSpec { Format = PulseNative.SampleFloat32Le, Rate = Mixer.SampleRate, Channels = Mixer.Channels };
        var attr = Buffer();
        PulseNative.Lock(mainloop);
        try
        {
            stream = PulseNative.StreamNew(context, "instruments", spec, IntPtr.Zero);
            if (stream == IntPtr.Zero)
            {
                return "the stream could not be made";
            }

            var user = GCHandle.ToIntPtr(self);
            PulseNative.SetWriteCallback(stream, &OnWritable, user);
            PulseNative.SetUnderflowCallback(stream, &OnUnderflow, user);
            PulseNative.SetStartedCallback(stream, &OnStarted, user);
            if (PulseNative.ConnectPlayback(stream, null, attr, PulseNative.LowLatencyFlags, IntPtr.Zero, IntPtr.Zero) < 0)
            {
                return "the stream could not be connected";
            }
        }
        finally
        {
            PulseNative.Unlock(mainloop);
        }

        if (!Await(() => PulseNative.StreamState(stream), PulseNative.StreamReady, PulseNative.StreamFailed, PulseNative.StreamTerminated))
        {
            return "the stream failed";
        }

        mixer.Posted = Wake;

        // Primed: the server has what it needs to start and has started, so the first note is timed like the others.
        if (!started.Wait(OpenTimeout))
        {
            log.Info("The sound server took over " + OpenTimeout.TotalSeconds + " s to start playing");
        }

        return null;
    }

    private PulseNative.BufferAttr Buffer()
    {
        var periodBytes = (uint)(PeriodFrames * Mixer.Channels * sizeof(float));
        return new PulseNative.BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = (uint)bufferPeriods * periodBytes,
            PreBuf = periodBytes,
            MinReq = periodBytes,
            FragSize = uint.MaxValue,
        };
    }

    private bool Await(Func<int> state, int ready, int failed, int terminated)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < OpenTimeout)
        {
            PulseNative.Lock(mainloop);
            var now = state();
            PulseNative.Unlock(mainloop);
            if (now == ready)
            {
                return true;
            }

            if (now == failed || now == terminated)
            {
                return false;
            }

            Thread.Sleep(1);
        }

        return false;
    }

    private static PulseStreamOutput Of(IntPtr user) => (PulseStreamOutput)GCHandle.FromIntPtr(user).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnWritable(IntPtr s, nuint bytes, IntPtr user)
    {
        var output = Of(user);
        var posts = output.mixer.Posts;
        output.TraceRequest();
        if (output.priorityAsked == 0)
        {
            output.priorityAsked = AudioThreadPriority.TryRaiseCurrent() ? 1 : -1;
        }

        if (output.policy.Tick(Seconds()))
        {
            output.Resize(s);
        }

        var frameBytes = (nuint)(Mixer.Channels * sizeof(float));
        output.Meter.Tick((int)(bytes / frameBytes));
        while (bytes >= frameBytes)
        {
            var size = bytes;
            if (PulseNative.BeginWrite(s, out var data, ref size) < 0 || size < frameBytes)
            {
                return;
            }

            size -= size % frameBytes;
            output.mixer.Render(new Span<float>(data, (int)(size / sizeof(float))));
            PulseNative.Write(s, data, size, IntPtr.Zero, 0, 0);
            bytes -= Math.Min(bytes, size);
        }

        // Inside the callback the loop's lock is already held.
        if (PulseNative.Latency(s, out var usec, out var negative) == 0)
        {
            output.clock.Report(negative == 0 ? usec / 1e6 : 0);
        }

        output.RestIfQuiet(s, posts);
    }

    /// <summary>Audio thread, after a buffer: pauses the stream once it has been quiet long enough.</summary>
    private void RestIfQuiet(IntPtr s, long posts)
    {
        if (!quiet.Tick(Seconds(), mixer.Sounding, posts))
        {
            return;
        }

        PulseNative.OperationUnref(PulseNative.Cork(s, 1, IntPtr.Zero, IntPtr.Zero));
        Interlocked.Exchange(ref resting, 1);
        // A request queued since this buffer began found the stream awake and left it so: resume for it here.
        if (mixer.Posts != posts)
        {
            Resume(s);
        }
    }

    /// <summary>Any thread but the audio one: resumes a resting stream before a request or a timing reaches it.</summary>
    private void Wake()
    {
        if (disposed || Volatile.Read(ref resting) == 0)
        {
            return;
        }

        PulseNative.Lock(mainloop);
        try
        {
            Resume(stream);
        }
        finally
        {
            PulseNative.Unlock(mainloop);
        }
    }

    /// <summary>With the loop's lock held: the clock picks up from the buffer the stream held, and the stream plays on.</summary>
    private void Resume(IntPtr s)
    {
        if (Interlocked.CompareExchange(ref resting, 0, 1) != 1)
        {
            return;
        }

        var held = PulseNative.Latency(s, out var usec, out var negative) == 0 && negative == 0
            ? usec / 1e6
            : bufferPeriods * PeriodFrames / (double)Mixer.SampleRate;
        clock.Resume(held);
        PulseNative.OperationUnref(PulseNative.Cork(s, 0, IntPtr.Zero, IntPtr.Zero));
        quiet.Woke(Seconds());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnUnderflow(IntPtr s, IntPtr user)
    {
        var output = Of(user);
        // The sink waking from idle as the stream starts drains the silent priming at once: nothing to hear, and
        // nothing the buffer's length would have helped.
        if (!output.mixer.HasSounded)
        {
            output.silentUnderruns++;
            return;
        }

        LatencyTrace.Mark(LatencyHop.Underrun);
        Interlocked.Increment(ref output.underruns);
        var heard = output.mixer.Sounding;
        if (heard)
        {
            Interlocked.Increment(ref output.dropouts);
        }

        if (output.policy.Underrun(Seconds(), heard))
        {
            output.Resize(s);
        }
    }

    /// <summary>
    /// With the trace on, marks each request and whether the collector paused the program since the one before: a
    /// request that came late after such a pause may have waited for it, as the callback enters managed code.
    /// </summary>
    private void TraceRequest()
    {
        if (!LatencyTrace.Enabled)
        {
            return;
        }

        LatencyTrace.Mark(LatencyHop.Requested);
        var paused = GC.GetTotalPauseDuration();
        if (paused != collectorPaused)
        {
            collectorPaused = paused;
            LatencyTrace.Mark(LatencyHop.CollectorPaused);
        }
    }

    private static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private void Resize(IntPtr s)
    {
        Volatile.Write(ref bufferPeriods, policy.Periods);
        var attr = Buffer();
        PulseNative.OperationUnref(PulseNative.SetBufferAttr(s, attr, IntPtr.Zero, IntPtr.Zero));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnStarted(IntPtr s, IntPtr user) => Of(user).started.Set();
}
