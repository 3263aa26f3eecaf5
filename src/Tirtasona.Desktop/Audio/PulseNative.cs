/*
 * Binds the part of libpulse that PulseStreamOutput drives. A threaded main loop supplies the API
 * for a context, the context connects to the server, and a stream made on it asks for audio
 * through a write callback on the loop's thread. Connecting only begins the work, so callers poll
 * the state calls until ready or failed. Other threads hold the loop's lock around stream calls,
 * and teardown stops the loop before releasing stream, context and loop.
 */
using System.Runtime.InteropServices;

namespace Tirtasona.Desktop.Audio;

/// <summary>The calls of the system's libpulse that the low-latency output needs: a threaded main loop and one playback stream.</summary>
internal static unsafe partial class PulseNative
{
    /// <summary>
    /// Resolved at the first call, so a missing library surfaces as DllNotFoundException from
    /// MainloopNew, which TryOpen turns into a null result.
    /// </summary>
    private const string Library = "libpulse.so.0";

    /// <summary>
    /// Contexts and streams number their states separately: 4 is ready for a context but terminated
    /// for a stream, so the two sets must not be mixed.
    /// </summary>
    public const int ContextReady = 4;
    public const int ContextFailed = 5;
    public const int ContextTerminated = 6;
    public const int StreamReady = 2;
    public const int StreamFailed = 3;
    public const int StreamTerminated = 4;
    public const int SampleFloat32Le = 5;

    /// <summary>Interpolated timing, kept up to date, and buffer sizes taken as the whole latency to aim for.</summary>
    public const int LowLatencyFlags = 0x0002 | 0x0008 | 0x2000;

    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    /// <summary>
    /// Sizes are in bytes, and uint.MaxValue leaves a field to the server. With two channels, a
    /// 48-frame period is 48 * 2 * 4 = 384 bytes, so three periods give a TLength of 1152.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength;
        public uint TLength;
        public uint PreBuf;
        public uint MinReq;
        public uint FragSize;
    }

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_new")]
    public static partial IntPtr MainloopNew();

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_start")]
    public static partial int MainloopStart(IntPtr m);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_stop")]
    public static partial void MainloopStop(IntPtr m);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_free")]
    public static partial void MainloopFree(IntPtr m);

    /// <summary>
    /// Not for use in callbacks: they run on the loop's thread with this lock already held.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_lock")]
    public static partial void Lock(IntPtr m);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_unlock")]
    public static partial void Unlock(IntPtr m);

    [LibraryImport(Library, EntryPoint = "pa_threaded_mainloop_get_api")]
    public static partial IntPtr MainloopApi(IntPtr m);

    [LibraryImport(Library, EntryPoint = "pa_context_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr ContextNew(IntPtr api, string name);

    [LibraryImport(Library, EntryPoint = "pa_context_connect", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ContextConnect(IntPtr c, string? server, int flags, IntPtr spawnApi);

    [LibraryImport(Library, EntryPoint = "pa_context_get_state")]
    public static partial int ContextState(IntPtr c);

    [LibraryImport(Library, EntryPoint = "pa_context_disconnect")]
    public static partial void ContextDisconnect(IntPtr c);

    [LibraryImport(Library, EntryPoint = "pa_context_unref")]
    public static partial void ContextUnref(IntPtr c);

    [LibraryImport(Library, EntryPoint = "pa_stream_new", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr StreamNew(IntPtr c, string name, in SampleSpec spec, IntPtr channelMap);

    /// <summary>
    /// The user pointer carries a GCHandle back to the output, so that handle must stay allocated
    /// until the loop has stopped.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_set_write_callback")]
    public static partial void SetWriteCallback(IntPtr s, delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr, void> callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_stream_set_underflow_callback")]
    public static partial void SetUnderflowCallback(IntPtr s, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_stream_set_started_callback")]
    public static partial void SetStartedCallback(IntPtr s, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_stream_connect_playback", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int ConnectPlayback(IntPtr s, string? device, in BufferAttr attr, int flags, IntPtr volume, IntPtr syncStream);

    [LibraryImport(Library, EntryPoint = "pa_stream_get_state")]
    public static partial int StreamState(IntPtr s);

    /// <summary>
    /// On entry bytes is the size wanted, on return the size granted, which may be smaller. If 384
    /// are wanted and 256 granted, OnWritable goes round again for 128.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_begin_write")]
    public static partial int BeginWrite(IntPtr s, out void* data, ref nuint bytes);

    [LibraryImport(Library, EntryPoint = "pa_stream_write")]
    public static partial int Write(IntPtr s, void* data, nuint bytes, IntPtr freeCallback, long offset, int seek);

    [LibraryImport(Library, EntryPoint = "pa_stream_set_buffer_attr")]
    public static partial IntPtr SetBufferAttr(IntPtr s, in BufferAttr attr, IntPtr callback, IntPtr user);

    /// <summary>
    /// Returns an operation the caller must unref; dropping that reference does not cancel the
    /// request.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_cork")]
    public static partial IntPtr Cork(IntPtr s, int pause, IntPtr callback, IntPtr user);

    [LibraryImport(Library, EntryPoint = "pa_operation_unref")]
    public static partial void OperationUnref(IntPtr operation);

    /// <summary>
    /// Fails with a negative result while no timing is known. The sign comes separately in
    /// negative, so usec alone is only a magnitude.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "pa_stream_get_latency")]
    public static partial int Latency(IntPtr s, out ulong usec, out int negative);

    [LibraryImport(Library, EntryPoint = "pa_stream_disconnect")]
    public static partial int StreamDisconnect(IntPtr s);

    [LibraryImport(Library, EntryPoint = "pa_stream_unref")]
    public static partial void StreamUnref(IntPtr s);
}
